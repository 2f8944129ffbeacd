#!/usr/bin/env bash
# Rebuilds the shipped fonts under src/Twinklo.Content/Resources/Fonts: one Japanese and one Korean face
# (regular and bold) of the Noto Sans CJK collection and its Latin glyphs on their own, each cut down to printable ASCII, Latin-1, a few
# common symbols and every character that the content and the system's code ship (string literals in
# scenes and templates, string tables, documents). Run it after adding text with new characters; the
# font coverage test names what is missing.
#
# Needs Debian's fonts-noto-cjk and python3-fonttools (only here, not to build or play).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
src=/usr/share/fonts/opentype/noto
out="$root/src/Twinklo.Content/Resources/Fonts"
for f in "$src/NotoSansCJK-Regular.ttc" "$src/NotoSansCJK-Bold.ttc"; do
  [[ -f "$f" ]] || { echo "Missing $f: apt-get install fonts-noto-cjk" >&2; exit 1; }
done
/usr/bin/python3 -c 'import fontTools' 2>/dev/null || { echo "Missing fontTools: apt-get install python3-fonttools" >&2; exit 1; }

chars="$(mktemp)"
trap 'rm -f "$chars"' EXIT
/usr/bin/python3 - "$root" "$chars" <<'PY'
import json, os, sys
root, target = sys.argv[1], sys.argv[2]
wanted = set(chr(c) for c in range(0x20, 0x7F))
wanted |= set(chr(c) for c in range(0xA0, 0x100))
# Punctuation and symbols that texts commonly reach for.
wanted |= set("‐–—‘’‚“”„†‡•…‰′″‹›※€™←↑→↓↔★☆♡♥♪♫✓✔✕✖〜・「」『』【】〈〉《》、。！？（）：；＃＄％＆＊＋－／＝＠［］＾＿｀｛｜｝～￥")
folders = [os.path.join(root, "src", d) for d in ("Twinklo.Content", "Twinklo.Game", "Orvane")]
exts = {".cs", ".json", ".txt", ".md", ".xml", ".csv"}
for folder in folders:
    for dirpath, dirnames, filenames in os.walk(folder):
        dirnames[:] = [d for d in dirnames if d not in ("bin", "obj")]
        for name in filenames:
            if os.path.splitext(name)[1].lower() not in exts:
                continue
            with open(os.path.join(dirpath, name), encoding="utf-8-sig", errors="ignore") as f:
                text = f.read()
            if name.lower().endswith(".json"):
                # Decode escapes: a string table may spell its characters as \uXXXX.
                try:
                    def walk(v):
                        if isinstance(v, str): yield v
                        elif isinstance(v, dict):
                            for k, x in v.items():
                                yield k
                                yield from walk(x)
                        elif isinstance(v, list):
                            for x in v: yield from walk(x)
                    text += "".join(walk(json.loads(text)))
                except ValueError:
                    pass
            for ch in text:
                if ord(ch) >= 0x80 and ch.isprintable():
                    wanted.add(ch)
with open(target, "w", encoding="utf-8") as f:
    f.write("".join(sorted(wanted)))
print(f"{len(wanted)} characters")
PY

mkdir -p "$out"
subset() { # collection, face number, output
  /usr/bin/python3 -m fontTools.subset "$1" --font-number="$2" --text-file="$chars" --output-file="$3" \
    --layout-features='' --no-hinting --desubroutinize --name-IDs='*' --notdef-outline
  echo "$(basename "$3"): $(stat -c %s "$3") bytes"
}
subset "$src/NotoSansCJK-Regular.ttc" 0 "$out/NotoSansCJK-JP-Regular.otf"
subset "$src/NotoSansCJK-Bold.ttc" 0 "$out/NotoSansCJK-JP-Bold.otf"
subset "$src/NotoSansCJK-Regular.ttc" 1 "$out/NotoSansCJK-KR-Regular.otf"
subset "$src/NotoSansCJK-Bold.ttc" 1 "$out/NotoSansCJK-KR-Bold.otf"

# The same family's Latin glyphs (and every other character outside Hangul, Kana and Han) in files of their
# own: Latin text still draws, with the same look and widths, when a CJK face cannot be read.
/usr/bin/python3 - "$chars" <<'PY'
import sys
path = sys.argv[1]
with open(path, encoding="utf-8") as f:
    text = f.read()
def cjk(c):
    o = ord(c)
    return 0x1100 <= o <= 0x11FF or 0x2E80 <= o <= 0x9FFF or 0xA960 <= o <= 0xD7FF or 0xF900 <= o <= 0xFAFF or 0xFF00 <= o <= 0xFFEF
with open(path, "w", encoding="utf-8") as f:
    f.write("".join(c for c in text if not cjk(c)))
PY
subset "$src/NotoSansCJK-Regular.ttc" 1 "$out/NotoSansLatin-Regular.otf"
subset "$src/NotoSansCJK-Bold.ttc" 1 "$out/NotoSansLatin-Bold.otf"

# Fixed fonts for the engine's tests: a face with a known set of characters, and one with ASCII only
# (for fallbacks).
tests="$root/tests/Kite.Tests/Fonts"
mkdir -p "$tests"
printf '%s' "$(/usr/bin/python3 -c 'print("".join(chr(c) for c in range(0x20, 0x7F)))')가나다라마바사아자차카타파하안녕하세요한국어글꼴점수세만이あいうえおかきくけこさしすせそたちつてとなにぬねのはひふへほまみむめもやゆよらりるれろわをんっゃゅょアイウエオ日本語文字規約同意基準年齢歳言待、。「」（）ー…！？" > "$chars"
subset "$src/NotoSansCJK-Regular.ttc" 1 "$tests/TestSans-Regular.otf"
subset "$src/NotoSansCJK-Bold.ttc" 1 "$tests/TestSans-Bold.otf"
printf '%s' "$(/usr/bin/python3 -c 'print("".join(chr(c) for c in range(0x20, 0x7F)))')" > "$chars"
subset "$src/NotoSansCJK-Regular.ttc" 1 "$tests/TestAscii-Regular.otf"
