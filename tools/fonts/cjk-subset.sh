#!/usr/bin/env bash
# Builds src/Game/Resources/Fonts/WenQuanYiMicroHei-CJK.ttf: the Chinese characters the game's code shows (the
# level editor's texts, found by scanning src/Game) together with Latin, cut from Debian's WenQuanYi Micro Hei.
# A label draws with it only when its own font lacks a character of its text. Run it again after adding
# Chinese text; the editor's glyph test names a character that is missing.
# Needs: apt-get install fonts-wqy-microhei fonttools
set -euo pipefail
cd "$(dirname "$0")/../.."
source=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
out=src/Game/Resources/Fonts/WenQuanYiMicroHei-CJK.ttf
chars=$(grep -rhoP '[\x{3000}-\x{303F}\x{3400}-\x{9FFF}\x{FF00}-\x{FFEF}]' src/Game --include=*.cs --include=*.json | sort -u | tr -d '\n')
pyftsubset "$source" --font-number=0 --text="$chars" --unicodes="U+0020-007E,U+00A0-017F" --output-file="$out" \
  --layout-features='' --no-hinting
cp /usr/share/common-licenses/Apache-2.0 src/Game/Resources/Fonts/WenQuanYiMicroHei-LICENSE.txt
echo "$out: $(printf %s "$chars" | wc -m) Chinese characters"
