#!/usr/bin/env bash
# Makes src/Gulliver/gulliver.ico from the game's own splash: the game draws its cold-start splash
# in a large window under Xvfb, and the title's "G" on the splash orange becomes the icon.
# Needs xvfb-run and ImageMagick's convert; run from anywhere.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/data"
# a 2160x3840 view: the title's letters come out about 200 pixels tall
echo '{"x":0,"y":0,"width":2160,"height":3840,"fullscreen":false}' > "$work/data/window.json"
xvfb-run -a -s "-screen 0 2200x3900x24 -noreset" \
  dotnet run --project "$root/src/Gulliver" -- --frames 20 --screenshot "$work/splash.png" --data-dir "$work/data" >/dev/null
orange="$(convert "$work/splash.png" -format '%[pixel:p{40,40}]' info:)"
# the "G" of the title, trimmed to its own edges, then set square on the splash's orange with rounded corners
convert "$work/splash.png" -crop 236x320+360+1300 +repage -fuzz 10% -trim +repage \
  -background "$orange" -gravity center -extent 300x300 -resize 256x256 \
  \( +clone -alpha extract -draw 'fill black polygon 0,0 0,40 40,0 fill white circle 40,40 40,0' \
     \( +clone -flip \) -compose Multiply -composite \( +clone -flop \) -compose Multiply -composite \) \
  -alpha off -compose CopyOpacity -composite "$work/icon.png"
convert "$work/icon.png" -define icon:auto-resize=256,64,48,32,16 "$root/src/Gulliver/gulliver.ico"
cp "$work/icon.png" "$root/src/Gulliver/content/icon.png"
echo "wrote src/Gulliver/gulliver.ico and src/Gulliver/content/icon.png"
