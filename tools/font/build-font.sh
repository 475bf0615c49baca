#!/usr/bin/env bash
# Rebuilds content/fonts/KnifeWheelFont.ttf, the game's font: a subset of WenQuanYi Micro Hei holding
# printable ASCII plus every other character the game's texts use.
#
# Run from the repository root:   tools/font/build-font.sh
# Rerun whenever a text changes; it is idempotent (same texts give a byte-identical font).
#
# Characters come from the font-chars tool (GameTextCharacters.Collect): string and char literals in
# src/**/*.cs (not the engine), string values in content/**/*.json (not content/fonts) and the lines of
# tools/font/extra-texts.txt. Add texts there that the game will show before their code exists.
#
# Needs the Debian packages fonts-wqy-microhei and fonttools (apt-get install -y fonts-wqy-microhei fonttools).
# pyftsubset runs under the system python3, since another python3 earlier on PATH may lack fontTools.
# Afterwards the tool checks the new font's cmap and fails, naming them, if any character is missing
# (for instance one WenQuanYi itself lacks).
set -euo pipefail

SOURCE_FONT=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
OUT=content/fonts/KnifeWheelFont.ttf
TOOLS=tools/KnifeWheel.Tools

if [[ ! -f KnifeWheel.slnx ]]; then
    echo "build-font.sh: run from the repository root" >&2
    exit 2
fi
if [[ ! -f $SOURCE_FONT ]]; then
    echo "build-font.sh: $SOURCE_FONT missing: apt-get install -y fonts-wqy-microhei" >&2
    exit 2
fi
if /usr/bin/python3 -c 'import fontTools.subset' 2>/dev/null; then
    SUBSET=(/usr/bin/python3 -m fontTools.subset)
else
    echo "build-font.sh: fontTools missing for /usr/bin/python3: apt-get install -y fonttools" >&2
    exit 2
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build "$TOOLS" -v quiet -nologo -clp:NoSummary >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
dotnet run --project "$TOOLS" --no-build -- font-chars "$work/chars.txt" "$PWD"

"${SUBSET[@]}" "$SOURCE_FONT" --font-number=0 --unicodes=U+0020-007E --text-file="$work/chars.txt" \
    --no-hinting --drop-tables+=FFTM --output-file="$work/font.ttf"

# Only replace the committed font once the new one is complete and covers everything.
dotnet run --project "$TOOLS" --no-build -- font-chars --check "$work/font.ttf" "$PWD"
mkdir -p "$(dirname "$OUT")"
if cmp -s "$work/font.ttf" "$OUT"; then
    echo "$OUT unchanged ($(stat -c %s "$OUT") bytes)"
else
    cp "$work/font.ttf" "$OUT.new" && mv "$OUT.new" "$OUT"
    echo "$OUT written ($(stat -c %s "$OUT") bytes)"
fi
