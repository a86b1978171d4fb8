#!/usr/bin/env bash
# Compiles content/proto/login.proto with Debian's protoc into the script module that carries its
# descriptor set (content/src/loginschema.lua), for pb.load.
set -euo pipefail
cd "$(dirname "$0")/.."
tmp=$(mktemp)
trap 'rm -f "$tmp"' EXIT
protoc -I content/proto -o "$tmp" content/proto/login.proto
{
  echo "-- Made by scripts/make-protos.sh from content/proto/login.proto: its descriptor set, for pb.load."
  printf 'return "'
  od -An -v -tu1 "$tmp" | tr -s ' \n' '\n' | sed '/^$/d' | awk '{ printf "\\%d", $1 } NR % 40 == 0 { printf "\\z\n    " }'
  echo '"'
} > content/src/loginschema.lua
echo "make-protos: content/src/loginschema.lua written"
