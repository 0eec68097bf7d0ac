"""Prints the characters the Chinese font subset must hold, sorted, on one line.

The base set is GB 2312 level 1 (the 3,755 most used simplified characters), so that ordinary new text is
covered and the committed font rarely changes; to it are added every CJK character found in the content
texts and in the program's sources (the host shell's own strings).
"""
import json
import pathlib
import sys

TEXT_SUFFIXES = {".json", ".jsonl", ".csv", ".tsv", ".txt", ".srt", ".vtt", ".xml", ".yaml", ".yml"}
SOURCE_SUFFIXES = {".cs"}


def is_cjk(code: int) -> bool:
    return (
        0x2E80 <= code <= 0x2FDF      # radicals
        or 0x3000 <= code <= 0x303F   # CJK punctuation
        or 0x3040 <= code <= 0x30FF   # kana
        or 0x3100 <= code <= 0x312F   # bopomofo
        or 0x31C0 <= code <= 0x31EF   # strokes
        or 0x3200 <= code <= 0x33FF   # enclosed and compatibility
        or 0x3400 <= code <= 0x4DBF   # extension A
        or 0x4E00 <= code <= 0x9FFF   # unified ideographs
        or 0xF900 <= code <= 0xFAFF   # compatibility ideographs
        or 0xFE30 <= code <= 0xFE4F   # compatibility forms
        or 0xFF00 <= code <= 0xFFEF   # full- and half-width forms
        or 0x20000 <= code <= 0x3134F  # extensions B and later
    )


def base_set() -> set[str]:
    chars = set()
    for high in range(0xB0, 0xD8):
        for low in range(0xA1, 0xFF):
            try:
                chars.add(bytes([high, low]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars


def scan(folder: pathlib.Path, suffixes: set[str]) -> set[str]:
    found = set()
    if not folder.is_dir():
        return found
    for path in sorted(folder.rglob("*")):
        if path.suffix.lower() not in suffixes or not path.is_file():
            continue
        if any(part in ("bin", "obj") for part in path.parts):
            continue
        try:
            text = path.read_text(encoding="utf-8-sig")
        except (UnicodeDecodeError, OSError) as error:
            print(f"collect_cjk: skipped {path}: {error}", file=sys.stderr)
            continue
        if path.suffix.lower() == ".json":
            # Decoded, so that escaped characters ("\u4e2d") count too.
            try:
                text += "\n".join(strings(json.loads(text)))
            except ValueError:
                pass
        found.update(c for c in text if is_cjk(ord(c)))
    return found


def strings(value) -> list[str]:
    if isinstance(value, str):
        return [value]
    if isinstance(value, list):
        return [s for item in value for s in strings(item)]
    if isinstance(value, dict):
        return [s for key, item in value.items() for s in [key, *strings(item)]]
    return []


def main() -> None:
    root = pathlib.Path(sys.argv[1] if len(sys.argv) > 1 else ".")
    extra = scan(root / "content", TEXT_SUFFIXES) | scan(root / "src", SOURCE_SUFFIXES)
    chars = base_set() | extra
    new = sorted(extra - base_set())
    print(f"collect_cjk: {len(extra)} CJK characters in content and sources, {len(new)} beyond the base set",
          file=sys.stderr)
    sys.stdout.write("".join(sorted(chars)) + "\n")


if __name__ == "__main__":
    main()
