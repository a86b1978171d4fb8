
Å
	two.prototwo"€
Scalars
dv (Rdv
fv (Rfv
i64v (Ri64v
u64v (Ru64v
i32v (Ri32v
u32v (Ru32v
f64v (Rf64v
f32v (Rf32v
bv	 (Rbv
sv
 (	Rsv
btv (Rbtv
sf32v (Rsf32v
sf64v (Rsf64v
s32v (Rs32v
s64v (Rs64v 
color (2
.two.ColorRcolor
r64 (Rr64"ã
Defaults
a (:7Ra
s (	:hiRs
b (:trueRb
c (2
.two.Color:GREENRc
plain (Rplain
d (:1.5Rd"?
Packs
unpacked (Runpacked
packed (BRpacked"5
Nest
v (Rv
child (2	.two.NestRchild"A
Phone
number (	Rnumber 
color (2
.two.ColorRcolor"h
Person
name (	Rname
age (Rage&
contacts (2
.two.PhoneRcontacts
big (Rbig"
Known
a (Ra*G
Color
RED	
GREEN
ONE	
FIRST
MINUS˛ˇˇˇˇˇˇˇˇ