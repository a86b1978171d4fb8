#!/usr/bin/env bash
# Regenerates the benchmark's C# message classes and descriptor set from record.proto (Debian's protoc).
set -euo pipefail
cd "$(dirname "$0")"
protoc --csharp_out=. -o record.pb record.proto
