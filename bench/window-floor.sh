#!/usr/bin/env bash
# The game's window beside its floor (bench/Mirrorbeat.Floor, a bare Raylib-cs program drawing
# what a rain frame draws), in one virtual display, pinned to the same cores, turn about, and the
# median of each figure the two window logs print.
#   bench/window-floor.sh [RUNS] [FRAMES] [WxH|fullscreen] [CORES]
# Run it under Xvfb, as CI's window runs:  xvfb-run -a -s "-screen 0 1920x1080x24" bench/window-floor.sh
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${1:-5}
FRAMES=${2:-600}
SIZE=${3:-1280x720}
CORES=${4:-0-3}
WORK=$(mktemp -d /tmp/mirrorbeat-floor.XXXXXX)
dotnet build -c Release src/Mirrorbeat.Desktop >/dev/null
dotnet build -c Release bench/Mirrorbeat.Floor >/dev/null
GAME=src/Mirrorbeat.Desktop/bin/Release/net10.0/Mirrorbeat.dll
FLOOR=bench/Mirrorbeat.Floor/bin/Release/net10.0/Mirrorbeat.Floor.dll
# Sound to ALSA's null device and a home of our own, as in CI.
printf 'pcm.!default {\n    type null\n}\nctl.!default {\n    type null\n}\n' >"$WORK/asound.conf"
export ALSA_CONFIG_PATH="$WORK/asound.conf" HOME="$WORK/home" XDG_CONFIG_HOME="$WORK/home/.config" XDG_CACHE_HOME="$WORK/home/.cache"
mkdir -p "$XDG_CONFIG_HOME" "$XDG_CACHE_HOME"
if [[ "$SIZE" == fullscreen ]]; then SIZE_ARGS=(--fullscreen); else SIZE_ARGS=(--window "$SIZE"); fi
for i in $(seq 1 "$RUNS"); do
    taskset -c "$CORES" dotnet "$FLOOR" "${SIZE_ARGS[@]}" --frames "$FRAMES" 2>"$WORK/floor-$i.txt" >/dev/null
    taskset -c "$CORES" dotnet "$GAME" --start --autoplay --seed 7 "${SIZE_ARGS[@]}" --screenshot "$WORK/game-$i.png" --frames "$FRAMES" \
        </dev/null 2>"$WORK/game-$i.txt" >/dev/null
done
python3 - "$WORK" "$RUNS" <<'PY'
import re, statistics, sys
work, runs = sys.argv[1], int(sys.argv[2])
figures = [
    ("start to first frame, ms", r"First frame shown (\d+) ms"),
    ("frame time median, ms", r"Frame time: median ([\d.]+) ms"),
    ("draw time median, ms", r"Draw time: median ([\d.]+) ms"),
    ("update (engine frame) median, ms", r"Update time: median ([\d.]+) ms"),
    ("update (engine frame) mean, ms", r"Update time: .*? mean ([\d.]+) ms"),
    ("bytes allocated per frame", r"allocated (-?\d+) bytes each"),
    ("peak resident, MiB", r"Peak memory: ([\d.]+) MiB"),
    ("render scale changes", None),
]
def values(kind, pattern):
    out = []
    for i in range(1, runs + 1):
        text = open(f"{work}/{kind}-{i}.txt", encoding="utf-8", errors="replace").read()
        if pattern is None:
            out.append(float(len(re.findall(r"render scale [\d.]+ -> ", text))) if kind == "game" else None)
            continue
        m = re.search(pattern, text)
        out.append(float(m.group(1)) if m else None)
    return [v for v in out if v is not None]
print(f"{'figure':36} {'game':>10} {'floor':>10} {'ratio':>7}   (medians of {runs})")
for name, pattern in figures:
    g, f = values("game", pattern), values("floor", pattern)
    gm = statistics.median(g) if g else None
    fm = statistics.median(f) if f else None
    ratio = f"{gm / fm:.2f}" if gm is not None and fm else ""
    print(f"{name:36} {gm if gm is not None else '-':>10} {fm if fm is not None else '-':>10} {ratio:>7}")
print(f"logs in {work}")
PY
