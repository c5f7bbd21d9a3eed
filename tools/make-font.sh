#!/usr/bin/env bash
# Builds the game's UI font: a subset of Noto Sans CJK SC Bold holding only the characters listed in
# assets/fonts/charset.txt (Latin, digits, punctuation and every Chinese character the game shows); every character of
# the text tables (src/Sinkhole.Game/text/) is added to the list first. Run it again after changing a text.
# Needs Debian's fonts-noto-cjk and python3-fonttools.
set -euo pipefail
cd "$(dirname "$0")/.."

src=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
out=assets/fonts/SinkholeSans-Bold.otf
charset=assets/fonts/charset.txt
py=/usr/bin/python3
[ -x "$py" ] || py=python3

[ -f "$src" ] || { echo "missing $src (apt-get install fonts-noto-cjk)" >&2; exit 1; }
"$py" -c 'import fontTools' 2>/dev/null || { echo "fontTools missing (apt-get install python3-fonttools)" >&2; exit 1; }

# Every character the text tables use joins the list (kept in its order, new ones appended), so a new text never
# shows a missing glyph.
"$py" - "$charset" src/Sinkhole.Game/text/*Texts.cs <<'PY'
import re, sys
charset = open(sys.argv[1], encoding="utf-8").read().rstrip("\n")
have = set(charset)
added = []
for path in sys.argv[2:]:
    for lit in re.findall(r'"((?:[^"\\]|\\.)*)"', open(path, encoding="utf-8").read()):
        for ch in lit:
            if ord(ch) >= 32 and ch not in have:
                have.add(ch)
                added.append(ch)
if added:
    open(sys.argv[1], "w", encoding="utf-8").write(charset + "".join(added) + "\n")
print(f"charset: {len(added)} new characters")
PY

# Font number 2 of the collection is the Simplified Chinese face.
"$py" -m fontTools.subset "$src" --font-number=2 \
  --text-file="$charset" \
  --layout-features='*' --name-IDs='*' --name-languages='*' \
  --output-file="$out"

# The OFL licence text, taken from the package's copyright file.
awk '/^License:/ {n += ($0 == "License: SIL-1.1"); on = (n == 2 && $0 == "License: SIL-1.1"); next}
     on {sub(/^ /, ""); if ($0 == ".") $0 = ""; print}' /usr/share/doc/fonts-noto-cjk/copyright > assets/fonts/OFL.txt
{
  echo "SinkholeSans-Bold.otf is a subset of Noto Sans CJK SC Bold."
  "$py" -c 'import sys; from fontTools.ttLib import TTFont; print(TTFont(sys.argv[1])["name"].getDebugName(0))' "$out"
  echo "Noto is a trademark of Google Inc. Licensed under the SIL Open Font License, Version 1.1 (OFL.txt)."
} > assets/fonts/README.txt

echo "wrote $out ($(wc -c < "$out") bytes)"
