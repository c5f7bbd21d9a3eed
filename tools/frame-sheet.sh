#!/usr/bin/env bash
# Lays a folder of --frames pictures out on one contact sheet (ImageMagick's montage), each labelled with its number
# and game time: DIR/sheet.png. Usage: tools/frame-sheet.sh DIR [COLUMNS] [WIDTH]
set -euo pipefail
dir=${1:?usage: tools/frame-sheet.sh DIR [COLUMNS] [WIDTH]}
cols=${2:-6}
width=${3:-320}
command -v montage >/dev/null || { echo "montage not found: apt-get install imagemagick" >&2; exit 1; }
shopt -s nullglob
frames=("$dir"/[0-9][0-9][0-9][0-9]-*s.png)
(( ${#frames[@]} )) || { echo "no frames in $dir" >&2; exit 1; }
montage -label '%t' "${frames[@]}" -geometry "${width}x+2+2" -tile "${cols}x" -pointsize 14 -background '#202020' -fill white "$dir/sheet.png"
echo "$dir/sheet.png: ${#frames[@]} frames"
