#!/usr/bin/env bash
# Start-up, headless: how long the program takes from launch to the end of its first frame of the menu and
# of the game scene (a whole run of one frame, its exit included), the two taken in turn RUNS times (default
# 5) after one pair that is not counted (it fills the disk cache and the data folder, as a returning player's
# is). Prints the medians as startup_menu_ms and startup_game_ms and the median of each pair's game/menu as
# startup_game_menu_ratio, one JSON line each. Only the ratio holds on a shared machine: both slow down
# together under load.
#
# Usage: bench/startup.sh [RUNS] [PROGRAM ...]
#   PROGRAM defaults to the Release build run by dotnet (built first); give another to time it, for example
#   an unpacked release archive: bench/startup.sh 5 /tmp/oc/OpenCity
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
shift || true
if [ $# -eq 0 ]; then
  dotnet build src/OpenCity.Desktop -c Release -nologo -v quiet >/dev/null
  set -- dotnet "$PWD/src/OpenCity.Desktop/bin/Release/net10.0/OpenCity.Desktop.dll"
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

python3 - "$runs" "$work/data" "$@" <<'PY'
import json, statistics, subprocess, sys, time
runs, data, program = int(sys.argv[1]), sys.argv[2], sys.argv[3:]

def once(scene):
    cmd = program + ["--headless", "--scene", scene, "--frames", "1", "--seed", "7", "--data-dir", data]
    t0 = time.perf_counter()
    done = subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    ms = (time.perf_counter() - t0) * 1000.0
    if done.returncode != 0:
        sys.exit(f"startup: {scene} exited {done.returncode}")
    return ms

once("menu"); once("game")
menu, game, ratio = [], [], []
for i in range(runs):
    m, g = once("menu"), once("game")
    menu.append(m); game.append(g); ratio.append(g / m)
    print(json.dumps({"run": i + 1, "menu_ms": round(m, 1), "game_ms": round(g, 1), "ratio": round(g / m, 2)}), file=sys.stderr)
for name, xs, unit, digits in (("startup_menu_ms", menu, "ms", 1), ("startup_game_ms", game, "ms", 1),
                               ("startup_game_menu_ratio", ratio, "ratio", 2)):
    print(json.dumps({"name": name, "value": round(statistics.median(xs), digits), "unit": unit}))
PY
