#!/usr/bin/env bash
# Makes the demo's video clip: tools/video/hatch-frames.cs draws the frames, Debian's ffmpeg encodes them as
# Ogg Theora. Usage: scripts/make-video.sh [OUT.ogv [WIDTH HEIGHT FRAMES]] (default: the demo's 640x360 clip
# of 72 frames at 24 per second, content/res/Video/hatching.ogv). Skips a clip that exists unless FORCE=1.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-content/res/Video/hatching.ogv}"
width="${2:-640}"; height="${3:-360}"; frames="${4:-72}"
if [ -s "$out" ] && [ "${FORCE:-0}" != "1" ]; then
  exit 0
fi

command -v ffmpeg >/dev/null || { echo "make-video: ffmpeg is missing (scripts/setup.sh installs it)" >&2; exit 1; }
mkdir -p "$(dirname "$out")"
tmp="$out.tmp.ogv"
dotnet run tools/video/hatch-frames.cs "$width" "$height" "$frames" \
  | ffmpeg -loglevel error -y -f rawvideo -pix_fmt rgb24 -s "${width}x${height}" -r 24 -i - \
      -pix_fmt yuv420p -c:v libtheora -q:v 7 -g 24 -bitexact -map_metadata -1 -f ogg "$tmp"
mv "$tmp" "$out"
echo "make-video: $out (${width}x${height}, $frames frames)"
