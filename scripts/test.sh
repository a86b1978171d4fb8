#!/usr/bin/env bash
# Builds the solution and runs every test project; ends with one line totalled over all of them.
set -uo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh || { echo "0 passed, 1 failed"; exit 1; }

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

dotnet build Vorn.slnx --nologo -v q -c Debug || { echo "0 passed, 1 failed"; exit 1; }

# layout as .editorconfig has it; the SDK's own formatter, over the projects restored above
dotnet format whitespace Vorn.slnx --verify-no-changes --no-restore -v q || {
  echo "whitespace differs from .editorconfig: 'dotnet format whitespace Vorn.slnx' mends it"; echo "0 passed, 1 failed"; exit 1; }

# Display tests run on an X server of this run's own, never on the user's desktop, so that they draw as the
# committed reference images were drawn (Xvfb and Mesa's software renderer); without one they fail.
source scripts/private-display.sh
trap 'stop_private_display; rm -rf "$results"' EXIT
start_private_display || unset DISPLAY
export VORN_REQUIRE_DISPLAY=1
# data-driven tests (the Unicode conformance files) fail instead of skipping when their data is missing
export VORN_REQUIRE_DATA=1

dotnet test Vorn.slnx --no-build --nologo -c Debug \
  --logger "trx" --results-directory "$results" "$@" 2>&1 | tee "$results/console.log"
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  nx=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0})); skipped=$((skipped + ${nx:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$status"
