#!/usr/bin/env bash
# Makes the glTF fixtures of the model import tests with Blender (installed from Debian when missing).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
if ! command -v blender >/dev/null; then
    apt-get update && apt-get install -y --no-install-recommends blender python3-numpy
fi
out="$repo/tests/Platform.Tests/Models/Fixtures"
mkdir -p "$out"
blender -b --factory-startup --python "$here/bent_bar.py" -- "$out/BentBar.glb"
ls -l "$out/BentBar.glb"
