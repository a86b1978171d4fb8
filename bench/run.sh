#!/usr/bin/env bash
# Runs one benchmark side by side with its baseline, RUNS times (each a fresh process), and prints each run's
# table, then the smallest, median and largest of the runs' ratios.
#   bench/run.sh NAME [RUNS] [--rounds N]    NAME: frameloop, loaderlookup, assetload, bundleframes, textshaping,
#                                            download-large, download-small, render, renderscale, antialias, bakedlighting (needs a display), tcpthroughput,
#                                            raycast, lodchoice, grass (needs a display), navpath, navaids, particles, tweens, daynight, audiostep, uipanel, uiparticles (needs a display), uihittest,
#                                            textlabels (needs a display), video, spritesheets,
#                                            gpuskinning (needs a display), startup (needs a display and the content package)
# Anything else goes to BenchmarkDotNet: bench/run.sh --filter '*FrameLoop*'
set -euo pipefail
cd "$(dirname "$0")/.."

project=bench/Vorn.Benchmarks
dll=$project/bin/Release/net10.0/Vorn.Benchmarks.dll

dotnet build "$project" -c Release --nologo -v q >/dev/null

# the text benchmark's native reference, built with the C compiler the setup installs
native_src=bench/native/text_shape.c
native_bin=bench/native/bin/text_shape
if [ ! -x "$native_bin" ] || [ "$native_src" -nt "$native_bin" ]; then
  mkdir -p "$(dirname "$native_bin")"
  cc -O2 -Wall -Wextra -Werror -o "$native_bin" "$native_src" -licuuc -lfribidi
fi
export VORN_TEXT_SHAPE="$PWD/$native_bin"

# the video benchmark decodes the demo's clip, made when missing
if [ "${1:-}" = "video" ]; then
  scripts/make-video.sh
fi

if [ $# -eq 0 ] || [[ "$1" == -* ]]; then
  exec dotnet "$dll" "$@"
fi

name=$1
shift
runs=5
if [ $# -gt 0 ] && [[ "$1" =~ ^[0-9]+$ ]]; then
  runs=$1
  shift
fi

ratios=$(mktemp)
trap 'rm -f "$ratios"' EXIT
for run in $(seq 1 "$runs"); do
  echo "-- run $run of $runs"
  dotnet "$dll" paired "$name" "$@" | tee -a "$ratios"
done

echo "-- $runs runs: min, median and max of the runs' median ratios"
grep '^ratio ' "$ratios" | awk '
  # names may hold spaces: the value is the last field, the key everything between it and "ratio"
  { value = $NF; key = substr($0, 7, length($0) - 7 - length(value)); values[key] = values[key] " " value; if (!(key in seen)) { seen[key] = 1; order[++n] = key } }
  END {
    for (i = 1; i <= n; i++) {
      count = split(substr(values[order[i]], 2), v, " ")
      for (a = 1; a <= count; a++) for (b = a + 1; b <= count; b++) if (v[b] + 0 < v[a] + 0) { t = v[a]; v[a] = v[b]; v[b] = t }
      median = count % 2 ? v[(count + 1) / 2] : (v[count / 2] + v[count / 2 + 1]) / 2
      printf "%-28s min %.3f  median %.3f  max %.3f\n", order[i], v[1], median, v[count]
    }
  }'
