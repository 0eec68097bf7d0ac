#!/usr/bin/env python3
"""Narration content tools.

  narration.py check              validate content/narration/script.json and mistakes.json
  narration.py build [--jobs N]   speak every line with espeak-ng and write content/Audio/VO/<vo>/, then the
                                  sound effects and the subtitle terms
  narration.py effects            synthesise the sound effects with sox into content/Audio/SFX/
  narration.py subtitles          write the "subtitle." terms of content/localization/languages.json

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
SFX_ROOT = ROOT / "content" / "Audio" / "SFX"
LANGUAGE_TABLE = ROOT / "content" / "localization" / "languages.json"
SUBTITLE_PREFIX = "subtitle."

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


def check(subtitles: bool = True) -> int:
    """Problems of the texts; with subtitles, also subtitle terms of the language table that no longer match them."""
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
    if subtitles:
        table = load(LANGUAGE_TABLE)
        shipped = [t for t in table["terms"] if t["term"].startswith(SUBTITLE_PREFIX)]
        made = subtitle_terms(script)
        if [(t["term"], t["translations"]) for t in shipped] != [(t["term"], t["translations"]) for t in made]:
            errors.append(f"the subtitle terms of {LANGUAGE_TABLE.relative_to(ROOT)} differ from the script's lines "
                          "(run make-narration.sh --subtitles)")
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
    info = encode(clean, target, f"{vo}/{clip}.ogg")
    raw.unlink()
    clean.unlink()
    return info


def build(jobs: int) -> int:
    for tool in ("espeak-ng", "sox", "soxi", "oggenc"):
        if shutil.which(tool) is None:
            print(f"make-narration: {tool} not found (apt-get install espeak-ng sox libsox-fmt-all vorbis-tools)",
                  file=sys.stderr)
            return 1
    # The subtitle terms are written after the clips, from the same lines.
    if check(subtitles=False) != 0:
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


# Sound effects: layers (volume, delay in seconds, sox effects after "-n") mixed, then the effects after the mix.
# Every layer starts from "synth", whose noise is repeatable under sox -R, so the clips come out the same each run.
# Peaks sit 11 to 17 dB below full scale (the narration peaks at -1 dB): the effects stay under the voice.
def _footstep(delay: float, volume: float):
    return (volume, delay, ["synth", "0.12", "brownnoise", "synth", "0.12", "pinknoise", "mix", "lowpass", "600",
                            "fade", "l", "0.004", "0.12", "0.11"])


EFFECTS = {
    # A fabric swish that swells twice: the gown going on.
    "DonPPE": ([(1, 0, ["synth", "0.8", "pinknoise", "synth", "0.8", "sine", "amod", "2.5", "0", "75",
                        "sinc", "600-5000", "fade", "q", "0.05", "0.8", "0.35"])],
               ["reverb", "15", "50", "30", "norm", "-14"]),
    # A darker pull with a quick start and a long release: equipment coming off.
    "DofPPE": ([(1, 0, ["synth", "0.8", "pinknoise", "synth", "0.8", "sine", "amod", "2", "0", "25",
                        "sinc", "350-3500", "fade", "h", "0.02", "0.8", "0.5"])],
               ["reverb", "15", "50", "30", "norm", "-14"]),
    # Foamy hiss rubbed at a hand's pace over a low wash of water.
    "HandWash": ([(1, 0, ["synth", "2.4", "whitenoise", "sinc", "1500-7000", "synth", "2.4", "sine", "amod", "4.5", "0", "75",
                          "tremolo", "13", "40", "fade", "q", "0.3", "2.4", "0.7"]),
                  (0.5, 0, ["synth", "2.4", "pinknoise", "sinc", "300-1500", "synth", "2.4", "sine", "amod", "0.8", "0", "75",
                            "fade", "q", "0.3", "2.4", "0.7"])],
                 ["reverb", "30", "50", "50", "norm", "-15"]),
    # A short bright click with a small room after it.
    "FingerSnap": ([(1, 0, ["synth", "0.06", "whitenoise", "sinc", "1500-6500", "fade", "l", "0.001", "0.06", "0.058"]),
                    (0.5, 0, ["synth", "0.05", "sine", "2100", "fade", "l", "0.001", "0.05", "0.048"])],
                   ["pad", "0", "0.25", "reverb", "25", "50", "40", "norm", "-11"]),
    # Two soft bell tones a fifth apart (A5, E6), each with a quiet octave.
    "PIPEnable": ([(1, 0, ["synth", "0.5", "sine", "880", "fade", "l", "0.006", "0.5", "0.49"]),
                   (0.25, 0, ["synth", "0.35", "sine", "1760", "fade", "l", "0.006", "0.35", "0.34"]),
                   (1, 0.14, ["synth", "0.55", "sine", "1318.51", "fade", "l", "0.006", "0.55", "0.54"]),
                   (0.25, 0.14, ["synth", "0.35", "sine", "2637.02", "fade", "l", "0.006", "0.35", "0.34"])],
                  ["pad", "0", "0.1", "reverb", "30", "50", "60", "norm", "-13"]),
    # Four soft steps, two a second, as a seamless two-second loop (the demonstration loops it).
    "WalkingTrail": ([_footstep(0.04, 1), _footstep(0.54, 0.8), _footstep(1.04, 1), _footstep(1.54, 0.8)],
                     ["pad", "0", "1", "trim", "0", "2", "norm", "-14"]),
}


def encode(clean: pathlib.Path, target: pathlib.Path, relative: str) -> dict:
    subprocess.run(["oggenc", "--quiet", "-q", str(QUALITY), "--serial", str(serial_for(relative)),
                    "-o", str(target), str(clean)], check=True)
    samples = int(subprocess.run(["soxi", "-s", str(target)], check=True, capture_output=True, text=True).stdout.strip())
    duration = subprocess.run(["soxi", "-D", str(target)], check=True, capture_output=True, text=True).stdout.strip()
    return {"samples": samples, "duration": round(float(duration), 6), "bytes": target.stat().st_size}


def make_effect(name: str, work: pathlib.Path) -> dict:
    layers, after = EFFECTS[name]
    clean = work / f"sfx_{name}.wav"
    command = ["sox", "-R", "-V1"] + (["-m"] if len(layers) > 1 else [])
    for volume, delay, effects in layers:
        layer = ["sox", "-R", "-V1", "-n", "-r", str(SAMPLE_RATE), "-c", "1", "-b", "16", "-p"] + effects
        if delay:
            layer += ["pad", str(delay)]
        if len(layers) > 1:
            command += ["-v", str(volume)]
        command.append("|" + " ".join(layer))
    command += ["-r", str(SAMPLE_RATE), "-c", "1", "-b", "16", str(clean)] + after
    subprocess.run(command, check=True)
    info = encode(clean, SFX_ROOT / f"{name}.ogg", f"SFX/{name}.ogg")
    clean.unlink()
    return info


def effects() -> int:
    for tool in ("sox", "soxi", "oggenc"):
        if shutil.which(tool) is None:
            print(f"make-narration: {tool} not found (apt-get install sox libsox-fmt-all vorbis-tools)", file=sys.stderr)
            return 1
    SFX_ROOT.mkdir(parents=True, exist_ok=True)
    for stale in SFX_ROOT.glob("*.ogg"):
        if stale.stem not in EFFECTS:
            stale.unlink()
    work = pathlib.Path(tempfile.mkdtemp(prefix="careloom-effects-"))
    try:
        for name in EFFECTS:
            info = make_effect(name, work)
            print(f"make-narration: SFX/{name}.ogg: {info['duration']:.2f} s, {info['bytes'] / 1024:.0f} KiB")
    finally:
        shutil.rmtree(work, ignore_errors=True)
    return 0


def subtitle_terms(script: dict) -> list[dict]:
    """One term per narration line, in script order (the order the timelines' subtitle markers meet them)."""
    codes = [l["code"] for l in script["languages"]]
    return [{"term": SUBTITLE_PREFIX + line["id"], "translations": {c: line["text"][c] for c in codes}}
            for segment in script["segments"] for line in segment["lines"]]


def format_table(table: dict) -> str:
    """The language table in its hand-kept layout: one language a line, each term's translations one a line."""
    dump = lambda value: json.dumps(value, ensure_ascii=False)
    out = ["{", '  "languages": [']
    out += [f"    {{ {', '.join(f'{dump(k)}: {dump(v)}' for k, v in lang.items())} }}"
            + ("," if i < len(table["languages"]) - 1 else "") for i, lang in enumerate(table["languages"])]
    out += ["  ],", '  "terms": [']
    for i, entry in enumerate(table["terms"]):
        out.append(f'    {{ "term": {dump(entry["term"])}, "translations": {{')
        items = list(entry["translations"].items())
        out += [f"        {dump(k)}: {dump(v)}" + ("," if j < len(items) - 1 else "") for j, (k, v) in enumerate(items)]
        out.append("    } }" + ("," if i < len(table["terms"]) - 1 else ""))
    out += ["  ]", "}"]
    return "\n".join(out) + "\n"


def subtitles() -> int:
    if check(subtitles=False) != 0:
        return 1
    script = load(SCRIPT)
    table = load(LANGUAGE_TABLE)
    table_codes = {l["code"] for l in table["languages"]}
    missing = [c for c in LANGUAGES if c not in table_codes]
    if missing:
        print(f"make-narration: the language table lacks {missing}", file=sys.stderr)
        return 1
    kept = [t for t in table["terms"] if not t["term"].startswith(SUBTITLE_PREFIX)]
    made = subtitle_terms(script)
    # The table's own language order inside each term, like the hand-written terms.
    order = [l["code"] for l in table["languages"]]
    for entry in made:
        entry["translations"] = {c: entry["translations"][c] for c in order if c in entry["translations"]}
    table["terms"] = kept + made
    LANGUAGE_TABLE.write_text(format_table(table), encoding="utf-8")
    print(f"make-narration: {LANGUAGE_TABLE.relative_to(ROOT)}: {len(made)} subtitle terms")
    return 0


def main() -> int:
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    sub = parser.add_subparsers(dest="command", required=True)
    sub.add_parser("check")
    b = sub.add_parser("build")
    b.add_argument("--jobs", type=int, default=os.cpu_count() or 2)
    sub.add_parser("effects")
    sub.add_parser("subtitles")
    args = parser.parse_args()
    if args.command == "check":
        return check()
    if args.command == "effects":
        return effects()
    if args.command == "subtitles":
        return subtitles()
    return build(args.jobs) or effects() or subtitles()


if __name__ == "__main__":
    sys.exit(main())
