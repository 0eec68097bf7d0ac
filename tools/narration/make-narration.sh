#!/usr/bin/env bash
# Speaks the lesson narration (content/narration/script.json) in its seven languages and writes the voice-over
# clips the module ships: content/Audio/VO/<VO code>/<line id>.ogg and content/Audio/VO/<VO code>/timing.json.
#
# It installs nothing. Install the tools first:
#   apt-get update && apt-get install espeak-ng sox libsox-fmt-all vorbis-tools
# then run from anywhere:
#   bash tools/narration/make-narration.sh            # check the texts, then speak them
#   bash tools/narration/make-narration.sh --check    # only check the texts (ids, steps, subtitle lengths)
#
# Re-run it whenever a narration line changes. The same texts and tools give byte-identical clips (each Ogg
# stream serial is derived from the clip's path), so an unchanged script leaves git clean. Then run
# tools/fonts/make-fonts.sh too if the Chinese texts gained characters.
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

if [ "${1:-}" = "--check" ]; then
  exec "$python" "$root/tools/narration/narration.py" check
fi
# The C locale would make espeak-ng and sox read the texts' UTF-8 as bytes.
export LC_ALL=C.UTF-8
exec "$python" "$root/tools/narration/narration.py" build "$@"
