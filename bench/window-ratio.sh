#!/usr/bin/env bash
# The window benchmark held against the machine's yardstick: the yardstick program (a still city of the
# same triangles and screen coverage as quality 0, one lit shader, a still shadow map) and the game's
# --bench-window take turns on one virtual display, RUNS times each (default 5), and the median of each
# run's ratio game/yardstick is printed per quality level, as window_limit_ratio_q0 .. _q3. Only a ratio
# measured in one run means anything on a shared machine: both programs slow down together under load.
#
# Usage: bench/window-ratio.sh [RUNS]      (OPENCITY_BENCH_WINDOW_FRAMES shortens the game's stints)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
work="$(mktemp -d)"
trap 'kill "${xpid:-0}" 2>/dev/null || true; rm -rf "$work"' EXIT

limit_src="${WINDOW_LIMIT:-../shared/tools/window-limit}"
[ -d "$limit_src" ] || { echo "no yardstick at $limit_src (set WINDOW_LIMIT)" >&2; exit 1; }
cp -r "$limit_src" "$work/wl"
dotnet build "$work/wl" -c Release -o "$work/wl/bin-out" -nologo -v quiet >/dev/null
dotnet build src/OpenCity.Desktop -c Release -nologo -v quiet >/dev/null
app="src/OpenCity.Desktop/bin/Release/net10.0/OpenCity.Desktop.dll"

disp=$(( 600 + RANDOM % 300 ))
Xvfb ":$disp" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
sleep 1.5
export DISPLAY=":$disp"

: >"$work/ratios"
for i in $(seq "$runs"); do
  limit="$(dotnet "$work/wl/bin-out/Limit.dll" --mode shadow --shadow-static --flush-per-mesh --tris 46000 --pitch -3 | tail -n 1)"
  game="$(dotnet "$app" --bench-window --data-dir "$work/data" 2>/dev/null)"
  python3 - "$limit" "$game" "$i" >>"$work/ratios" <<'PY'
import json, sys
limit = json.loads(sys.argv[1])["fps"]
game = {}
for line in sys.argv[2].splitlines():
    line = line.strip()
    if line.startswith("{"):
        d = json.loads(line); game[d["name"]] = d["value"]
row = {"run": int(sys.argv[3]), "limit_fps": limit}
for q in range(4):
    fps = game.get(f"window_q{q}_fps")
    if fps is not None: row[f"q{q}"] = fps / limit
print(json.dumps(row))
PY
  tail -n 1 "$work/ratios" >&2
done

python3 - "$work/ratios" <<'PY'
import json, statistics, sys
rows = [json.loads(l) for l in open(sys.argv[1])]
for q in range(4):
    xs = [r[f"q{q}"] for r in rows if f"q{q}" in r]
    if xs:
        print(json.dumps({"name": f"window_limit_ratio_q{q}", "value": round(statistics.median(xs), 3), "unit": "ratio"}))
print(json.dumps({"name": "window_limit_fps", "value": round(statistics.median(r["limit_fps"] for r in rows), 1), "unit": "frames/s"}))
PY
