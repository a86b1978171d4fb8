#!/usr/bin/env bash
# Compiles the test schemas into the descriptor sets the tests load (Debian's protoc).
set -euo pipefail
cd "$(dirname "$0")"
for p in two three; do protoc -o "$p.pb" "$p.proto"; done
