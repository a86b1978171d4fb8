#!/usr/bin/env bash
# Makes the picture decoder's test files: one small PNG of every layout (colour type, bit depth, interlace,
# transparent colour) and two JPEGs, written by ImageMagick from one generated picture, and beside each the
# RGBA pixels Pillow decodes from it (NAME.rgba, rows top first), which the tests compare with. The results
# are committed; run this only to change them. Needs ImageMagick and python3-pil; installs them when missing.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v convert >/dev/null 2>&1 || need+=(imagemagick)
/usr/bin/python3 -c "import PIL" 2>/dev/null || need+=(python3-pil)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  echo "make-images: installing ${need[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

out=tests/Vorn.Engine.Tests/Assets/Data/Layouts
mkdir -p "$out"
rm -f "$out"/*.png "$out"/*.jpg "$out"/*.rgba
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# 13 x 7: odd sizes, so that interlace passes and packed rows end part-way through a byte
/usr/bin/python3 - "$work" <<'PY'
import sys
from PIL import Image
w, h = 13, 7
colour = Image.new("RGBA", (w, h))
grey = Image.new("LA", (w, h))
for y in range(h):
    for x in range(w):
        r, g, b = (x * 255) // (w - 1), (y * 255) // (h - 1), ((x + y) * 37) % 256
        a = 0 if (x + y) % 5 == 0 else 255 - x * 9
        colour.putpixel((x, y), (r, g, b, a))
        grey.putpixel((x, y), ((x * 255) // (w - 1) ^ (y * 36), a))
colour.save(sys.argv[1] + "/colour.png")
grey.save(sys.argv[1] + "/grey.png")
# four colours and sixteen, for the packed palettes, and a mask colour for the transparent-colour files
Image.open(sys.argv[1] + "/colour.png").convert("RGB").quantize(4).convert("RGB").save(sys.argv[1] + "/colour4.png")
Image.open(sys.argv[1] + "/colour.png").convert("RGB").quantize(16).convert("RGB").save(sys.argv[1] + "/colour16.png")
PY

# the last argument is the output; no time stamps, so that the files stay the same
im() { convert "${@:1:$#-1}" -strip -define png:exclude-chunks=date,time "${@: -1}"; }
# NAME SOURCE COLOUR-TYPE BIT-DEPTH [more options]
png() {
  local name=$1 src=$2 type=$3 depth=$4
  shift 4
  im "$work/$src.png" "$@" -define png:color-type="$type" -define png:bit-depth="$depth" "PNG:$out/$name.png"
}
for i in none PNG; do
  suffix=$([ "$i" = PNG ] && echo "-interlaced" || echo "")
  png "grey1$suffix" grey 0 1 -alpha off -colorspace gray -threshold 50% -interlace "$i"
  png "grey2$suffix" grey 0 2 -alpha off -colorspace gray -interlace "$i"
  png "grey4$suffix" grey 0 4 -alpha off -colorspace gray -interlace "$i"
  png "grey8$suffix" grey 0 8 -alpha off -colorspace gray -interlace "$i"
  png "grey16$suffix" grey 0 16 -alpha off -colorspace gray -interlace "$i"
  png "greyalpha8$suffix" grey 4 8 -colorspace gray -interlace "$i"
  png "greyalpha16$suffix" grey 4 16 -colorspace gray -interlace "$i"
  png "rgb8$suffix" colour 2 8 -alpha off -interlace "$i"
  png "rgb16$suffix" colour 2 16 -alpha off -interlace "$i"
  png "rgba8$suffix" colour 6 8 -interlace "$i"
  png "rgba16$suffix" colour 6 16 -interlace "$i"
  png "palette1$suffix" colour4 3 1 -alpha off -colors 2 -interlace "$i"
  png "palette2$suffix" colour4 3 2 -alpha off -interlace "$i"
  png "palette4$suffix" colour16 3 4 -alpha off -interlace "$i"
  png "palette8$suffix" colour 3 8 -alpha off -colors 40 -interlace "$i"
done
# transparent colours: one grey level, one RGB colour, palette entries (the colour's alpha, reduced)
png grey8-trns grey 0 8 -alpha off -colorspace gray -transparent "gray(255)"
png rgb8-trns colour4 2 8 -alpha off -transparent "$(convert "$work/colour4.png" -format '%[pixel:p{0,0}]' info:)"
im "$work/colour.png" -channel A -threshold 50% +channel -colors 40 "PNG8:$out/palette8-trns.png"
# JPEG: baseline and progressive, colour and grey
im "$work/colour.png" -alpha off -quality 92 -sampling-factor 2x2 "JPEG:$out/colour.jpg"
im "$work/colour.png" -alpha off -quality 92 -interlace JPEG "JPEG:$out/colour-progressive.jpg"
im "$work/grey.png" -alpha off -colorspace gray -quality 92 "JPEG:$out/grey.jpg"

# the reference pixels, as Pillow decodes them (16-bit grey keeps its high byte, as 16-bit colour does)
/usr/bin/python3 - "$out" <<'PY'
import sys, os, glob
from PIL import Image
for path in sorted(glob.glob(sys.argv[1] + "/*.png") + glob.glob(sys.argv[1] + "/*.jpg")):
    img = Image.open(path)
    img.load()
    if img.mode in ("I;16", "I;16B", "I"):
        px = [v >> 8 for v in img.getdata()]
        trns = img.info.get("transparency")
        rgba = bytearray()
        for v, raw in zip(px, img.getdata()):
            rgba += bytes([v, v, v, 0 if trns is not None and raw == trns else 255])
    else:
        rgba = img.convert("RGBA").tobytes()
    with open(os.path.splitext(path)[0] + os.path.splitext(path)[1].replace(".", "-") + ".rgba", "wb") as f:
        f.write(rgba)
PY
echo "make-images: done"
