#!/usr/bin/env bash
# Builds what changed (the client, the content package), then runs the client; extra arguments go to the
# client. With a display the window opens (close it with its close button or Ctrl+Q). Without one it says
# so and runs headless for a bounded time, or, given --screenshot FILE, draws off screen and writes the
# picture. A run where nothing changed builds nothing: stamps under out/ remember the last good builds.
set -euo pipefail
cd "$(dirname "$0")/.."

client_dll=src/Vorn.Client/bin/Debug/net10.0/Vorn.Client.dll
client_stamp=out/.run-client.stamp
content_stamp=out/.run-content.stamp
package=out/package/vorn.apk
mkdir -p out

# newer_than STAMP PATH...: true when the stamp is missing or a source file under PATH is newer than it
newer_than() {
  local stamp=$1; shift
  [ -f "$stamp" ] || return 0
  [ -n "$(find "$@" -type f -newer "$stamp" -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]
}

client_inputs=(src Directory.Build.props Directory.Packages.props global.json)
content_inputs=(content tools/Vorn.Build src/Vorn src/Vorn.Engine)

if [ ! -f "$client_dll" ] || newer_than "$client_stamp" "${client_inputs[@]}"; then
  bash scripts/setup.sh
  dotnet build src/Vorn.Client/Vorn.Client.csproj --nologo -v q -c Debug
  touch "$client_stamp"
else
  echo "run: the client is up to date (nothing under src/ changed since its last build)"
fi

if [ -f tools/Vorn.Build/Vorn.Build.csproj ] && [ -d content ]; then
  if [ ! -f "$package" ] || newer_than "$content_stamp" "${content_inputs[@]}"; then
    if dotnet run --project tools/Vorn.Build/Vorn.Build.csproj -c Debug -- content out; then
      touch "$content_stamp"
    else
      echo "run: the content package could not be built; the client starts with what out/ already has" >&2
    fi
  else
    echo "run: the content package is up to date (nothing under content/ changed since $package was built)"
  fi
fi

headless=0; screenshot=""; frames=0
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  case "${args[i]}" in
    --headless) headless=1 ;;
    --screenshot) screenshot="${args[i + 1]:-}" ;;
    --frames) frames=1 ;;
  esac
done

client=(dotnet "$client_dll" "$@")
if [ -n "${DISPLAY:-}" ] || [ "$headless" = 1 ]; then
  exec "${client[@]}"
fi

if [ -z "$screenshot" ]; then
  limit=(--frames 600); length="600 frames (10 s of game time)"
  if [ "$frames" = 1 ]; then limit=(); length="the frames asked for"; fi
  echo "run: no DISPLAY, so no window can be shown: running the game headless for $length" >&2
  echo "run: its log follows; set DISPLAY to play in a window, or pass --screenshot FILE for a picture of it" >&2
  exec "${client[@]}" --headless "${limit[@]}"
fi

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "run: no DISPLAY and no xvfb-run to draw the picture off screen; install xvfb (scripts/setup.sh does)" >&2
  exit 1
fi
echo "run: no DISPLAY: drawing the window off screen under a private X server and writing its picture to $screenshot" >&2
export LIBGL_ALWAYS_SOFTWARE=1
exec xvfb-run -a -s "-screen 0 1280x800x24" "${client[@]}"
