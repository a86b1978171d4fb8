
±
record.protobench"1
Point
x (Rx
y (Ry
z (Rz"\
Item
id (Rid
name (	Rname
count (Rcount
equipped (Requipped"å
Record
id (Rid
name (	Rname
title (	Rtitle
level (Rlevel

experience (R
experience
gold (Rgold
gems (Rgems
health (Rhealth
stamina	 (Rstamina
played
 (Rplayed
online (Ronline
premium (Rpremium
guild (	Rguild
region (	Rregion
language (	Rlanguage(
position (2.bench.PointRposition 
home (2.bench.PointRhome!
items (2.bench.ItemRitems
quests (Rquests
friends (	Rfriends
mood (Rmood
balance (Rbalance
flags (Rflags
token (Rtoken
avatar (	Ravatar
motto (	Rmotto
wins (Rwins
losses (Rlosses
rank (Rrank
extra (RextraBªVorn.Benchmarks.Protosbproto3