#!/usr/bin/env bash
# Writes the reference images of the display tests, on purpose: runs them under a private Xvfb with
# VORN_WRITE_REFERENCES=1, so that each stores its screenshot as tests/references/NAME.png (an unchanged
# picture keeps its file). Look at every changed picture before committing it.
# Usage: scripts/write-references.sh [dotnet test filter]   e.g. 'FullyQualifiedName~RaylibHostTests'
set -uo pipefail
cd "$(dirname "$0")/.."

filter="Category=Display"
if [ $# -gt 1 ]; then echo "usage: $0 [dotnet test filter]" >&2; exit 2; fi
if [ $# -eq 1 ]; then filter="Category=Display&($1)"; fi

bash scripts/setup.sh || exit 1
dotnet build Vorn.slnx --nologo -v q -c Debug || exit 1

source scripts/private-display.sh
trap stop_private_display EXIT
start_private_display || exit 1
export VORN_REQUIRE_DISPLAY=1 VORN_WRITE_REFERENCES=1

dotnet test Vorn.slnx --no-build --nologo -c Debug --filter "$filter"
status=$?
git status --short -- tests/references
exit "$status"
