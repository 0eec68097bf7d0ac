#!/usr/bin/env bash
# Builds the fonts the program ships (assets/fonts/) from Debian's Noto packages.
#
# It installs nothing. Install the sources first:
#   apt-get install fonts-noto-core fonts-noto-cjk python3-fonttools
# then run from anywhere:
#   bash tools/fonts/make-fonts.sh
#
# Re-run it whenever content/ gains text: the Chinese subset is the common-character base set plus every
# CJK character found in content/ (json, csv, tsv, txt, srt, vtt, xml, yaml) and in the program's sources.
# Desktop.Tests fails while a content character is missing from every shipped font.
# The same inputs give byte-identical fonts, so an unchanged character set leaves git clean.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$root/assets/fonts"
noto=/usr/share/fonts/truetype/noto
cjk=/usr/share/fonts/opentype/noto

python=""
for candidate in /usr/bin/python3 python3; do
  if command -v "$candidate" >/dev/null 2>&1 && "$candidate" -c 'import fontTools' 2>/dev/null; then
    python="$candidate"
    break
  fi
done
if [ -z "$python" ]; then
  echo "make-fonts: fontTools not found (apt-get install python3-fonttools)" >&2
  exit 1
fi
for f in "$noto/NotoSans-Regular.ttf" "$noto/NotoSans-Bold.ttf" "$noto/NotoSansArabic-Regular.ttf" \
         "$noto/NotoSansArabic-Bold.ttf" "$cjk/NotoSansCJK-Regular.ttc" "$cjk/NotoSansCJK-Bold.ttc"; do
  if [ ! -f "$f" ]; then
    echo "make-fonts: missing $f (apt-get install fonts-noto-core fonts-noto-cjk)" >&2
    exit 1
  fi
done

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

subset() {
  "$python" -m fontTools.subset "$@" --layout-features='*' --no-hinting --name-languages='*' \
    --notdef-outline --recommended-glyphs
}

# Latin (with Vietnamese and the extended blocks European languages use), Cyrillic, punctuation, symbols.
latin="U+0000-024F,U+0250-02FF,U+0300-036F,U+0370-03FF,U+0400-052F,U+1C80-1C8F,U+1E00-1EFF,U+2000-206F,U+20A0-20CF,U+2100-215F,U+2190-21FF,U+2200-22FF,U+25A0-25FF,U+2700-27BF,U+A640-A69F,U+FB00-FB06,U+FEFF,U+FFFD"
for weight in Regular Bold; do
  subset "$noto/NotoSans-$weight.ttf" --unicodes="$latin" --output-file="$out/NotoSans-$weight.ttf"
  # The Arabic font is small already: keep all of it (Arabic, its supplements and presentation forms).
  subset "$noto/NotoSansArabic-$weight.ttf" --unicodes='*' --output-file="$out/NotoSansArabic-$weight.ttf"
done

"$python" "$root/tools/fonts/collect_cjk.py" "$root" > "$work/zh.txt"
# Besides the characters: CJK punctuation and full-width forms, and the symbols Noto Sans lacks (minus sign,
# arrows, check marks, shapes), which the Chinese font is the fallback for.
cjk_extra="U+0020,U+00A0,U+2010-2027,U+2030-205E,U+2190-21FF,U+2200-22FF,U+2460-24FF,U+25A0-25FF,U+2600-26FF,U+2700-27BF,U+3000-303F,U+FF00-FFEF"
echo "make-fonts: Chinese subset of $("$python" -c 'import sys; print(len(open(sys.argv[1], encoding="utf-8").read().strip()))' "$work/zh.txt") characters"
for weight in Regular Bold; do
  index="$("$python" - "$cjk/NotoSansCJK-$weight.ttc" <<'PY'
import sys
from fontTools.ttLib import TTCollection
for i, font in enumerate(TTCollection(sys.argv[1]).fonts):
    if font["name"].getDebugName(1) == "Noto Sans CJK SC":
        print(i)
        break
else:
    sys.exit("make-fonts: no Noto Sans CJK SC face in " + sys.argv[1])
PY
)"
  subset "$cjk/NotoSansCJK-$weight.ttc" --font-number="$index" --text-file="$work/zh.txt" \
    --unicodes="$cjk_extra" --output-file="$out/NotoSansSC-$weight.otf"
done

# The licence text as the font packages carry it, with the fonts' own copyright lines.
"$python" - /usr/share/doc/fonts-noto-cjk/copyright "$out/OFL.txt" <<'PY'
import sys
lines = open(sys.argv[1], encoding="utf-8").read().splitlines()
start = lines.index("License: SIL-1.1", lines.index("License: SIL-1.1") + 1)
body = []
for line in lines[start + 1:]:
    if not line.startswith(" "):
        break
    body.append("" if line.strip() == "." else line[1:])
header = [
    "Noto Sans, Noto Sans Arabic: Copyright 2015-2020 Google LLC. All Rights Reserved.",
    "Noto Sans CJK SC (subset shipped as Noto Sans SC): Copyright 2014-2021 Adobe (http://www.adobe.com/).",
    "",
    "This Font Software is licensed under the SIL Open Font License, Version 1.1.",
    "This license is copied below, and is also available with a FAQ at: https://openfontlicense.org",
    "",
]
open(sys.argv[2], "w", encoding="utf-8").write("\n".join(header + body).rstrip() + "\n")
PY
ls -l "$out"
