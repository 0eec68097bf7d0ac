#!/usr/bin/env bash
# Speaks the lesson narration (content/narration/script.json) in its seven languages and writes the voice-over
# clips the module ships: content/Audio/VO/<VO code>/<line id>.ogg and content/Audio/VO/<VO code>/timing.json;
# then synthesises the sound effects (content/Audio/SFX/<name>.ogg) and writes the subtitle terms
# ("subtitle.<line id>") of the language table (content/localization/languages.json) from the same lines.
#
# Missing tools (espeak-ng, sox with its formats, vorbis-tools) are installed with apt-get. Run from anywhere:
#   bash tools/narration/make-narration.sh              # check the texts, speak them, effects, subtitle terms
#   bash tools/narration/make-narration.sh --check      # only check the texts (ids, steps, subtitle lengths)
#   bash tools/narration/make-narration.sh --effects    # only the sound effects
#   bash tools/narration/make-narration.sh --subtitles  # only the subtitle terms (needs no audio tool)
#
# Re-run it whenever a narration line changes. The same texts and tools give byte-identical clips (each Ogg
# stream serial is derived from the clip's path, sox's noise is seeded), so an unchanged script leaves git clean.
# Then run tools/fonts/make-fonts.sh too if the Chinese texts gained characters.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
python=""
for candidate in python3 /usr/bin/python3; do
  if command -v "$candidate" >/dev/null 2>&1; then
    python="$candidate"
    break
  fi
done
if [ -z "$python" ]; then
  echo "make-narration: python3 not found" >&2
  exit 1
fi

case "${1:-}" in
  --check) exec "$python" "$root/tools/narration/narration.py" check ;;
  --subtitles) exec "$python" "$root/tools/narration/narration.py" subtitles ;;
esac

need=()
if [ "${1:-}" != "--effects" ] && ! command -v espeak-ng >/dev/null 2>&1; then need+=(espeak-ng); fi
if ! command -v sox >/dev/null 2>&1 || ! command -v soxi >/dev/null 2>&1; then need+=(sox libsox-fmt-all); fi
if ! command -v oggenc >/dev/null 2>&1; then need+=(vorbis-tools); fi
if [ "${#need[@]}" -gt 0 ]; then
  echo "make-narration: installing ${need[*]}" >&2
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
  $sudo apt-get update
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y "${need[@]}"
fi
# The C locale would make espeak-ng and sox read the texts' UTF-8 as bytes.
export LC_ALL=C.UTF-8
if [ "${1:-}" = "--effects" ]; then
  exec "$python" "$root/tools/narration/narration.py" effects
fi
exec "$python" "$root/tools/narration/narration.py" build "$@"
