#!/usr/bin/env python3
"""Narration content tools.

  narration.py check              validate content/narration/script.json and mistakes.json
  narration.py build [--jobs N]   speak every line with espeak-ng and write content/Audio/VO/<vo>/

Only the standard library is used; the build needs espeak-ng, sox (with its ogg format) and oggenc on PATH.
"""
import argparse
import concurrent.futures
import hashlib
import json
import os
import pathlib
import re
import shutil
import subprocess
import sys
import tempfile

ROOT = pathlib.Path(__file__).resolve().parents[2]
SCRIPT = ROOT / "content" / "narration" / "script.json"
MISTAKES = ROOT / "content" / "narration" / "mistakes.json"
VO_ROOT = ROOT / "content" / "Audio" / "VO"

LANGUAGES = ["zh-CN", "en", "es-US", "ru", "fr", "ar", "pt"]
VO_CODES = {"zh-CN": "CH", "en": "ENG", "es-US": "LATAM_S", "ru": "RUS", "fr": "FR", "ar": "ARB", "pt": "LATAM_P"}
STEP_TYPES = ["C1Intro", "C1S1", "C1S2", "C1S3", "C1S4", "C1S5", "C1FinalCheck",
              "C2Intro", "C2S1", "C2S2", "C2S3", "C2S4", "C2S5", "C2S6", "C2Conclusion"]

# Speech settings besides each language's voice and rate (words a minute; espeak-ng's default is 175).
PITCH = 50
VARIANT = "f3"
SAMPLE_RATE = 22050
QUALITY = 2.5
LEAD_SECONDS = 0.05
TAIL_SECONDS = 0.15

# Punctuation that may hang at the end of a Chinese row instead of starting the next one.
CJK_CLOSING = set("，。、：；！？）》」』”’…%")


def wrap_rows(text: str, language: str, width: int) -> list[str]:
    """Rows as the subtitle band breaks them: at spaces for alphabetic scripts (no-break spaces hold),
    anywhere for Chinese, where closing punctuation hangs at the end of the row."""
    if language == "zh-CN":
        rows, row = [], ""
        for ch in text:
            if len(row) >= width and ch not in CJK_CLOSING:
                rows.append(row)
                row = ""
            row += ch
        return rows + ([row] if row else [])
    rows, row = [], ""
    for word in text.split(" "):
        candidate = word if not row else row + " " + word
        if row and len(candidate) > width:
            rows.append(row)
            row = word
        else:
            row = candidate
    return rows + ([row] if row else [])


def row_limit(limits: dict, language: str) -> int:
    return limits["maxRowCharsChinese"] if language == "zh-CN" else limits["maxRowChars"]


def load(path: pathlib.Path):
    return json.loads(path.read_text(encoding="utf-8"))


def check() -> int:
    errors = []
    script = load(SCRIPT)
    limits = script["subtitles"]
    codes = [l["code"] for l in script["languages"]]
    if codes != LANGUAGES:
        errors.append(f"languages {codes} != {LANGUAGES}")
    for l in script["languages"]:
        if VO_CODES.get(l["code"]) != l["vo"]:
            errors.append(f"language {l['code']} has voice-over code {l['vo']}")
        if not l.get("voice") or not 80 <= l.get("rate", 0) <= 450:
            errors.append(f"language {l['code']} needs a voice and a rate of 80-450 words a minute")
    ids = set()
    steps = {}
    for segment in script["segments"]:
        sid = segment["id"]
        if not re.fullmatch(r"[A-Za-z0-9]+", sid) or sid in ids:
            errors.append(f"segment id '{sid}' is not a unique plain name")
        ids.add(sid)
        if segment["kind"] == "step":
            steps[segment["index"]] = segment
            if STEP_TYPES[segment["index"]] != segment["stepType"] or segment["stepType"] != sid:
                errors.append(f"step {sid}: index {segment['index']} does not match step type {segment['stepType']}")
        if not segment.get("sources"):
            errors.append(f"segment {sid} has no sources note")
        for field in ("title",):
            missing = [c for c in LANGUAGES if not segment[field].get(c, "").strip()]
            if missing:
                errors.append(f"segment {sid} {field} lacks {missing}")
        if not segment["lines"]:
            errors.append(f"segment {sid} has no lines")
        for n, line in enumerate(segment["lines"], 1):
            if line["id"] != f"{sid}_{n:02d}":
                errors.append(f"line id {line['id']} should be {sid}_{n:02d}")
            for code, spoken in line.get("speak", {}).items():
                if code not in LANGUAGES or not spoken.strip():
                    errors.append(f"{line['id']}: bad speak override for '{code}'")
            for code in LANGUAGES:
                text = line["text"].get(code, "")
                if not text.strip() or text != text.strip() or "  " in text:
                    errors.append(f"{line['id']} [{code}]: empty or badly spaced text")
                    continue
                rows = wrap_rows(text, code, row_limit(limits, code))
                if len(rows) > limits["maxRows"] or any(len(r) > row_limit(limits, code) + (1 if code == "zh-CN" else 0) for r in rows):
                    errors.append(f"{line['id']} [{code}] does not fit {limits['maxRows']} rows: {rows}")
    if sorted(steps) != list(range(15)):
        errors.append(f"step indices {sorted(steps)} are not 0-14")

    mistakes = load(MISTAKES)
    mids = set()
    for m in mistakes["mistakes"]:
        if m["id"] in mids:
            errors.append(f"mistake id {m['id']} repeats")
        mids.add(m["id"])
        for index in m["steps"]:
            if not 0 <= index < 15:
                errors.append(f"mistake {m['id']} names step {index}")
        for field in ("title", "text"):
            missing = [c for c in LANGUAGES if not m[field].get(c, "").strip()]
            if missing:
                errors.append(f"mistake {m['id']} {field} lacks {missing}")
    for e in errors:
        print("narration check:", e, file=sys.stderr)
    lines = sum(len(s["lines"]) for s in script["segments"])
    print(f"narration check: {len(script['segments'])} segments, {lines} lines, {len(mistakes['mistakes'])} mistake cards, "
          f"{len(errors)} problems")
    return 1 if errors else 0


def serial_for(path: str) -> int:
    # oggenc picks a random stream serial unless told; a hash of the clip's path keeps re-runs byte-identical.
    return int.from_bytes(hashlib.sha256(path.encode("utf-8")).digest()[:4], "big") & 0x7FFFFFFF


def speak(voice: str, rate: int, text: str, vo: str, clip: str, work: pathlib.Path) -> dict:
    raw = work / f"{vo}_{clip}.raw.wav"
    clean = work / f"{vo}_{clip}.wav"
    target = VO_ROOT / vo / f"{clip}.ogg"
    subprocess.run(["espeak-ng", "-v", f"{voice}+{VARIANT}", "-s", str(rate), "-p", str(PITCH), "-w", str(raw), "--", text],
                   check=True, stdout=subprocess.DEVNULL)
    # Trim espeak's leading and trailing silence, then a short fixed lead and tail so clips butt together evenly.
    subprocess.run(["sox", "-V1", "-R", "-D", str(raw), "-r", str(SAMPLE_RATE), "-c", "1", "-b", "16", str(clean),
                    "silence", "1", "0.01", "0.1%", "reverse", "silence", "1", "0.01", "0.1%", "reverse",
                    "pad", str(LEAD_SECONDS), str(TAIL_SECONDS), "norm", "-1"], check=True)
    relative = f"{vo}/{clip}.ogg"
    subprocess.run(["oggenc", "--quiet", "-q", str(QUALITY), "--serial", str(serial_for(relative)),
                    "-o", str(target), str(clean)], check=True)
    samples = int(subprocess.run(["soxi", "-s", str(target)], check=True, capture_output=True, text=True).stdout.strip())
    duration = subprocess.run(["soxi", "-D", str(target)], check=True, capture_output=True, text=True).stdout.strip()
    raw.unlink()
    clean.unlink()
    return {"samples": samples, "duration": round(float(duration), 6), "bytes": target.stat().st_size}


def build(jobs: int) -> int:
    for tool in ("espeak-ng", "sox", "soxi", "oggenc"):
        if shutil.which(tool) is None:
            print(f"make-narration: {tool} not found (apt-get install espeak-ng sox libsox-fmt-all vorbis-tools)",
                  file=sys.stderr)
            return 1
    if check() != 0:
        return 1
    script = load(SCRIPT)
    work = pathlib.Path(tempfile.mkdtemp(prefix="careloom-narration-"))
    try:
        tasks = {}
        with concurrent.futures.ThreadPoolExecutor(max_workers=jobs) as pool:
            for language in script["languages"]:
                vo = language["vo"]
                folder = VO_ROOT / vo
                folder.mkdir(parents=True, exist_ok=True)
                for stale in folder.glob("*.ogg"):
                    stale.unlink()
                for segment in script["segments"]:
                    for line in segment["lines"]:
                        text = line.get("speak", {}).get(language["code"], line["text"][language["code"]])
                        tasks[(vo, line["id"])] = pool.submit(speak, language["voice"], language["rate"], text, vo, line["id"], work)
        for language in script["languages"]:
            write_timing(script, language, {clip: f.result() for (vo, clip), f in tasks.items() if vo == language["vo"]})
    finally:
        shutil.rmtree(work, ignore_errors=True)
    return 0


def write_timing(script: dict, language: dict, clips: dict) -> None:
    vo, code = language["vo"], language["code"]
    segments, entries = [], []
    total = 0.0
    total_bytes = 0
    for segment in script["segments"]:
        start = 0.0
        ids = []
        for n, line in enumerate(segment["lines"], 1):
            c = clips[line["id"]]
            entries.append({
                "id": line["id"],
                "segment": segment["id"],
                "line": n,
                "file": f"{line['id']}.ogg",
                "start": round(start, 6),
                "duration": c["duration"],
                "samples": c["samples"],
                "text": line["text"][code],
            })
            start += c["duration"]
            total_bytes += c["bytes"]
            ids.append(line["id"])
        entry = {"id": segment["id"], "kind": segment["kind"]}
        for key in ("index", "stepType", "chapter", "route", "after"):
            if key in segment:
                entry[key] = segment[key]
        entry["duration"] = round(start, 6)
        entry["clips"] = ids
        segments.append(entry)
        total += start
    document = {
        "format": "careloom-vo-timing/1",
        "vo": vo,
        "language": code,
        "voice": f"{language['voice']}+{VARIANT}",
        "rate": language["rate"],
        "sampleRate": SAMPLE_RATE,
        "duration": round(total, 6),
        "segments": segments,
        "clips": entries,
    }
    (VO_ROOT / vo / "timing.json").write_text(json.dumps(document, ensure_ascii=False, indent=2) + "\n", encoding="utf-8")
    print(f"make-narration: {vo}: {len(entries)} clips, {total:.1f} s, {total_bytes / 1024:.0f} KiB")


def main() -> int:
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    sub = parser.add_subparsers(dest="command", required=True)
    sub.add_parser("check")
    b = sub.add_parser("build")
    b.add_argument("--jobs", type=int, default=os.cpu_count() or 2)
    args = parser.parse_args()
    return check() if args.command == "check" else build(args.jobs)


if __name__ == "__main__":
    sys.exit(main())
