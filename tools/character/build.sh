#!/bin/sh
# Builds the nurse, her equipment, the props, the door and the backdrop into content/Models/.
# Usage: tools/character/build.sh            (export only)
#        tools/character/build.sh --preview DIR   (also renders preview PNGs into DIR)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)

if ! command -v blender >/dev/null 2>&1 || ! dpkg -s python3-numpy >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ]; then apt="apt-get"; else apt="sudo apt-get"; fi
    $apt update
    $apt install -y --no-install-recommends blender python3-numpy
fi

# Fixed hash seed and no user preferences or add-ons: the same script gives the same bytes.
export PYTHONHASHSEED=0
blender -b --factory-startup -t 1 --python-exit-code 1 --python "$here/build_nurse.py" -- --out "$repo/content/Models"

if [ "${1:-}" = "--preview" ]; then
    blender -b --factory-startup --python-exit-code 1 --python "$here/preview.py" -- --models "$repo/content/Models" --out "${2:-/tmp/nurse-preview}"
fi
