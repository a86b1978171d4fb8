#!/usr/bin/env bash
# Builds the client (and the content package when the build tool is present), then runs the client in a
# window; under a private X server when no display is set. Extra arguments go to the client.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh

dotnet build src/Vorn.Client/Vorn.Client.csproj --nologo -v q -c Debug

if [ -f tools/Vorn.Build/Vorn.Build.csproj ] && [ -d content ]; then
  if ! dotnet run --project tools/Vorn.Build/Vorn.Build.csproj -c Debug -- content out; then
    echo "run: the content package could not be built; the client starts with what out/ already has" >&2
  fi
fi

client=(dotnet src/Vorn.Client/bin/Debug/net10.0/Vorn.Client.dll "$@")
headless=0
for arg in "$@"; do [ "$arg" = "--headless" ] && headless=1; done
if [ -n "${DISPLAY:-}" ] || [ "$headless" = 1 ]; then
  exec "${client[@]}"
fi
if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "run: no DISPLAY and no xvfb-run; install xvfb or pass --headless" >&2
  exit 1
fi
echo "run: no DISPLAY set; running under a private X server" >&2
export LIBGL_ALWAYS_SOFTWARE=1
exec xvfb-run -a -s "-screen 0 1280x800x24" "${client[@]}"
