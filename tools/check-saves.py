#!/usr/bin/env python3
"""Runs the built desktop program headless against damaged data folders and checks what it did.

Each case builds a data folder damaged in one way, runs the program, and checks that the data is
intact (in place or in a .bad copy), that the log says what happened, that the run did not hang or
crash, and its exit status (0 clean, 1 could not start, 2 bad command line, 3 exceptions caught or a
save not written). Then it kills automatic runs with SIGKILL at random moments and checks that every
saved file is whole, and runs the start-up cases: two copies on one folder, a display that does not
open, a replay that is a named pipe, and data folders that can never hold saves.

Usage: python3 tools/check-saves.py [--kills N] [--seed N] [--keep]
Run it from the repository root, as root (two cases run the game as the user nobody, so that file
permissions apply). Exits 0 when every check passed.
"""

import argparse
import json
import os
import random
import shutil
import signal
import stat
import struct
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = os.path.join(ROOT, "src", "OpenCity.Desktop", "bin", "Release", "net10.0", "OpenCity.Desktop.dll")
TIMEOUT = 120
LIBRARY = b"Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"
GUNS = ["Pistol", "Rivolver", "Rifle", "Smg3", "Shotgun", "MachineGun"]

results = []


def build():
    r = subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "OpenCity.Desktop"), "-c", "Release", "-nologo", "-v", "q"],
                       capture_output=True, text=True)
    if r.returncode != 0 or not os.path.exists(DLL):
        print(r.stdout + r.stderr)
        sys.exit("build failed")


def run(data, args, user=None, env_drop=(), timeout=TIMEOUT):
    env = dict(os.environ)
    for k in env_drop:
        env.pop(k, None)
    cmd = ["dotnet", DLL] + args + ["--data-dir", data]
    if user:
        home = tempfile.mkdtemp(prefix="opencity-home-")
        os.chown(home, 65534, 65534)
        cmd = ["runuser", "-u", user, "--", "env", "HOME=" + home, "DOTNET_CLI_HOME=" + home] + cmd
    start = time.monotonic()
    try:
        p = subprocess.run(cmd, capture_output=True, text=True, timeout=timeout, env=env)
        return p.returncode, p.stdout, p.stderr, time.monotonic() - start, False
    except subprocess.TimeoutExpired as e:
        return None, (e.stdout or b"").decode(errors="replace") if isinstance(e.stdout, bytes) else (e.stdout or ""), \
            (e.stderr or b"").decode(errors="replace") if isinstance(e.stderr, bytes) else (e.stderr or ""), timeout, True


def log_of(data):
    try:
        with open(os.path.join(data, "opencity.log"), encoding="utf-8", errors="replace") as f:
            return f.read()
    except OSError:
        return ""


def prefs_of(path):
    with open(path, "rb") as f:
        raw = f.read()
    doc = json.loads(raw.decode("utf-8-sig"))
    return doc


def record_ok(path):
    """A weapon record as the game writes it: 251 bytes, the fixed head, the message end."""
    with open(path, "rb") as f:
        b = f.read()
    if len(b) != 251 or b[0] != 0 or b[17] != 0x0C or b[22] != 70 or b[23:93] != LIBRARY or b[93] != 5 or b[250] != 0x0B:
        return False
    return b[98] == 18 and b[99:117] == b"serialized_objects"


def record_values(path):
    with open(path, "rb") as f:
        b = f.read()
    return struct.unpack_from("<5i", b, 229) + (b[249],)


def check(name, conditions, detail=""):
    failed = [what for what, ok in conditions if not ok]
    results.append((name, not failed))
    mark = "ok  " if not failed else "FAIL"
    print(f"{mark} {name}" + (f"  -- failed: {', '.join(failed)}" if failed else ""))
    if failed and detail:
        print("     " + detail.strip().replace("\n", "\n     ")[:1500])


def game(frames=120):
    return ["--headless", "--scene", "game", "--frames", str(frames), "--stats"]


def stats_of(stdout):
    for line in reversed(stdout.strip().splitlines()):
        if line.startswith("{"):
            try:
                return json.loads(line)
            except ValueError:
                return {}
    return {}


def case_prefs_value(base, name, text, expect_score, bad_copy, log_says):
    data = os.path.join(base, name)
    os.makedirs(data)
    path = os.path.join(data, "prefs.json")
    with open(path, "wb") as f:
        f.write(text)
    code, out, err, secs, hung = run(data, game())
    log = log_of(data)
    score = prefs_of(path)["ints"].get("score")
    conds = [("no hang", not hung), ("exit 0", code == 0), (f"score {expect_score}", score == expect_score)]
    if bad_copy:
        conds.append(("original in prefs.json.bad", open(os.path.join(data, "prefs.json.bad"), "rb").read() == text))
    else:
        conds.append(("no .bad", not os.path.exists(path + ".bad")))
    if log_says:
        conds.append((f"log says {log_says!r}", log_says in log))
    check(f"prefs.json {name}", conds, err)


def wait_for_log(data, text, seen, proc, timeout=120):
    """Waits until the program's log in the data folder holds the text more than `seen` times (False when it ended first or took too long)."""
    start = time.monotonic()
    while time.monotonic() - start < timeout:
        if log_of(data).count(text) > seen:
            return True
        if proc.poll() is not None:
            return False
        time.sleep(0.1)
    return False


def window(data, args, env=None, timeout=120):
    """A window run under a virtual display: (exit status, stderr, hung)."""
    try:
        p = subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", "dotnet", DLL] + args + ["--data-dir", data],
                           capture_output=True, text=True, timeout=timeout, env=env)
        return p.returncode, p.stderr, False
    except subprocess.TimeoutExpired:
        return None, "", True


def case_two_copies(base):
    """Two copies on one folder: the second saves nothing (a headless one is refused), and a kill -9 frees the folder."""
    data = os.path.join(base, "two-copies")
    os.makedirs(data)
    run(data, game(60))
    os.remove(os.path.join(data, "Rifle.dat"))
    saved = prefs_of(os.path.join(data, "prefs.json"))["ints"].get("score")
    # The first copy waits on the menu, which writes nothing while it waits.
    seen = log_of(data).count("headless run")
    first = subprocess.Popen(["dotnet", DLL, "--headless", "--scene", "menu", "--frames", "1000000", "--data-dir", data],
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        started = wait_for_log(data, "headless run", seen, first)
        code, out, err, secs, hung = run(data, game())
        lines = [l for l in err.splitlines() if l.strip()]
        check("two copies on one folder: the second, headless, is refused", [
            ("first started", started), ("no hang", not hung), ("exit 1", code == 1),
            ("one line", len(lines) == 1 and "in use by another copy of the game" in lines[0]),
            ("names the first", f"(process {first.pid})" in err),
            ("no stats", out.strip() == ""),
        ], err)
        if shutil.which("xvfb-run"):
            code, err, hung = window(data, ["--scene", "game", "--frames", "120"])
            check("two copies on one folder: the second, in a window, plays on and saves nothing", [
                ("no hang", not hung), ("exit 3", code == 3),
                ("one log line", err.count("in use by another copy of the game") == 1 and "saves nothing" in err),
                ("prefs.json not written", prefs_of(os.path.join(data, "prefs.json"))["ints"].get("score") == saved),
                ("Rifle.dat not written", not os.path.exists(os.path.join(data, "Rifle.dat"))),
                ("no recording kept", not os.path.exists(os.path.join(data, "replays"))),
                ("not in the first's log", "in use" not in log_of(data)),
            ], err)
        else:
            print("skip two copies on one folder, window mode (no xvfb-run here)")
    finally:
        first.send_signal(signal.SIGKILL)
        first.wait()
    code, out, err, secs, hung = run(data, game())
    check("two copies on one folder: after a kill -9 of the first the next run saves", [
        ("no hang", not hung), ("exit 0", code == 0),
        ("saved", prefs_of(os.path.join(data, "prefs.json"))["ints"].get("score") == saved + 80000),
        ("Rifle.dat written", record_ok(os.path.join(data, "Rifle.dat"))),
    ], err)


def case_bad_display(base):
    """A DISPLAY that names no display that opens: the same one line as no display, exit 1."""
    for display in (":998", "garbage"):
        data = os.path.join(base, "display-" + display.strip(":"))
        os.makedirs(data)
        env = dict(os.environ, DISPLAY=display)
        env.pop("WAYLAND_DISPLAY", None)
        try:
            p = subprocess.run(["dotnet", DLL, "--frames", "30", "--data-dir", data], capture_output=True, text=True, timeout=60, env=env)
            code, err, hung = p.returncode, p.stderr, False
        except subprocess.TimeoutExpired:
            code, err, hung = None, "", True
        lines = [l for l in err.splitlines() if l.strip()]
        check(f"DISPLAY={display}, window mode", [
            ("no hang", not hung), ("no crash", code is not None and code >= 0), ("exit 1", code == 1),
            ("one line", len(lines) == 1 and "No display found" in lines[0] and "--headless" in lines[0]),
            ("in the log", "No display found" in log_of(data)),
        ], err)


def case_replay_fifo(base):
    """--replay given a named pipe: refused in one line at once, not waiting for a writer."""
    data = os.path.join(base, "replay-fifo")
    os.makedirs(data)
    fifo = os.path.join(data, "r.ocrp")
    os.mkfifo(fifo)
    code, out, err, secs, hung = run(data, ["--headless", "--replay", fifo, "--verify"], timeout=30)
    lines = [l for l in err.splitlines() if l.strip()]
    check("--replay a named pipe", [
        ("no hang", not hung), ("exit 2", code == 2),
        ("one line", len(lines) == 1 and lines[0].startswith("replay refused:")),
        ("pipe kept", stat.S_ISFIFO(os.lstat(fifo).st_mode)),
    ], err)


def case_data_dir_refused(base):
    """--data-dir at a file, under a file or in /proc: the usage line and exit 2, nothing touched."""
    folder = os.path.join(base, "data-dir-file")
    os.makedirs(folder)
    plain = os.path.join(folder, "file")
    with open(plain, "w") as f:
        f.write("mine")
    for name, path in (("at a file", plain), ("under a file", os.path.join(plain, "data")), ("at /proc/1", "/proc/1")):
        code, out, err, secs, hung = run(path, game())
        check(f"--data-dir {name}", [
            ("no hang", not hung), ("exit 2", code == 2),
            ("one usage line", err.count("usage:") == 1 and len([l for l in err.splitlines() if l.strip()]) == 1),
            ("file untouched", open(plain).read() == "mine"),
        ], err)


# ----- Damaged bytes in prefs.json and settings.json, a flag byte no run writes in a record -----

# Files no run of the game writes, each damaged in one way: kept aside, play starts from the last good copy.
DAMAGED_BYTES = [
    ("not UTF-8 in a value", b'{"ints":{"score":1},"texts":{"Combo2":"Com\xffbo2"}}'),
    ("not UTF-8 in a key", b'{"ints":{"sc\xc3\x28ore":1}}'),
    ("an overlong UTF-8 sequence", b'{"texts":{"a":"\xc0\xaf"}}'),
    ("a lone surrogate escape", b'{"texts":{"Combo2":"\\ud800"}}'),
    ("nested past 64", b'{"ints":{"score":' + b"[" * 70 + b"]" * 70 + b"}}"),
    ("empty", b""),
    ("cut short", b'{"ints":{"score":42'),
]


def bytes_of(path):
    try:
        with open(path, "rb") as f:
            return f.read()
    except OSError:
        return None


def ints_of(path):
    """The "ints" of a preference file, or {} when it is missing or not one."""
    try:
        return prefs_of(path).get("ints") or {}
    except (OSError, ValueError, AttributeError):
        return {}


def warnings_naming(log, name):
    return [l for l in log.splitlines() if "[warn]" in l and name in l]


def earlier_run(base, name):
    """A data folder as a clean run leaves it: prefs.json and its last good copy hold 80000, every record written."""
    data = os.path.join(base, name)
    seed = os.path.join(base, "earlier-run")
    if not os.path.exists(seed):
        os.makedirs(seed)
        code, out, err, secs, hung = run(seed, game(60))
        if code != 0 or ints_of(os.path.join(seed, "prefs.json.last-good")).get("score") != 80000:
            print("     the clean run that seeds the damaged-bytes cases left no last good copy of prefs.json")
        os.remove(os.path.join(seed, "opencity.log"))
    shutil.copytree(seed, data, symlinks=True)
    return data


def case_prefs_damaged_bytes(base):
    for name, text in DAMAGED_BYTES:
        data = earlier_run(base, "prefs-bytes " + name)
        path = os.path.join(data, "prefs.json")
        with open(path, "wb") as f:
            f.write(text)
        code, out, err, secs, hung = run(data, game(60))
        lines = warnings_naming(log_of(data), "prefs.json")
        check(f"prefs.json {name}", [
            ("no hang", not hung), ("exit 0", code == 0),
            ("original in prefs.json.bad", bytes_of(path + ".bad") == text),
            ("money from the last good copy", ints_of(path).get("score") == 160000),
            ("copy in step", bytes_of(path + ".last-good") == bytes_of(path)),
            ("one log line", len(lines) == 1 and "prefs.json is damaged" in lines[0] and "from the last good copy" in lines[0]),
        ], err)


def case_prefs_one_bad_token(base):
    good = b'{"ints":{"score":4242,"health":150},"texts":{"Combo2":"Combo2"}}'
    rows = [
        # name, bytes, money after the run, health after the run, kept in a .bad copy
        ("a bare NaN as money", b'{"ints":{"score":NaN,"health":150}}', 80000, 150, True),
        ("bare infinities", b'{"ints":{"score":Infinity,"health":-Infinity,"stamina":5}}', 80000, None, True),
        ("a doubled byte-order mark", b"\xef\xbb\xbf\xef\xbb\xbf" + good, 4242 + 80000, 150, False),
        ("UTF-16", good.decode().encode("utf-16"), 4242 + 80000, 150, False),
    ]
    for name, text, score, health, bad_copy in rows:
        data = os.path.join(base, "prefs-token " + name)
        os.makedirs(data)
        path = os.path.join(data, "prefs.json")
        with open(path, "wb") as f:
            f.write(text)
        code, out, err, secs, hung = run(data, game(60))
        ints = ints_of(path)
        conds = [("no hang", not hung), ("exit 0", code == 0), (f"money {score}", ints.get("score") == score),
                 (f"health {health}", ints.get("health") == health)]
        if bad_copy:
            conds.append(("original in prefs.json.bad", bytes_of(path + ".bad") == text))
            conds.append(("the key named", '"score"' in log_of(data)))
        else:
            conds.append(("no .bad", not os.path.exists(path + ".bad")))
        check(f"prefs.json {name}", conds, err)


def case_prefs_in_the_way(base):
    for name in ("a folder", "a link loop"):
        data = earlier_run(base, "prefs-in-the-way " + name)
        path = os.path.join(data, "prefs.json")
        os.remove(path)
        if name == "a folder":
            os.makedirs(path)
        else:
            os.symlink("loop.json", path)
            os.symlink("prefs.json", os.path.join(data, "loop.json"))
        code, out, err, secs, hung = run(data, game(60))
        lines = warnings_naming(log_of(data), "prefs.json")
        check(f"prefs.json {name} at its path", [
            ("no hang", not hung), ("exit 3", code == 3), ("stats printed", stats_of(out).get("frames") == 60),
            ("left in place", os.path.isdir(path) if name == "a folder" else os.readlink(path) == "loop.json"),
            ("last good copy untouched", ints_of(path + ".last-good").get("score") == 80000),
            ("one log line", len(lines) == 1 and "could not be read" in lines[0] and "plays with the last good copy" in lines[0]),
        ], err)


def case_settings_damaged_bytes(base):
    last_good = b'{"MouseSensitivity": 2.5, "InvertLook": true, "Fullscreen": false, "Volume": 0.5}'
    window = shutil.which("xvfb-run") is not None
    if not window:
        print("note: the settings.json cases run headless (no xvfb-run here)")
    for name, text in DAMAGED_BYTES:
        data = os.path.join(base, "settings-bytes " + name)
        os.makedirs(data)
        path = os.path.join(data, "settings.json")
        with open(path + ".last-good", "wb") as f:
            f.write(last_good)
        with open(path, "wb") as f:
            f.write(text)
        if window:
            try:
                p = subprocess.run(["xvfb-run", "-a", "dotnet", DLL, "--scene", "menu", "--frames", "30", "--no-recording",
                                    "--data-dir", data], capture_output=True, text=True, timeout=90)
                code, err, hung = p.returncode, p.stderr, False
            except subprocess.TimeoutExpired:
                code, err, hung = None, "", True
        else:
            code, out, err, secs, hung = run(data, game(30))
        lines = warnings_naming(log_of(data), "settings.json")
        try:
            restored = json.loads(bytes_of(path) or b"{}").get("MouseSensitivity") == 2.5
        except (ValueError, AttributeError):
            restored = False
        check(f"settings.json {name}" + (", window" if window else ", headless"), [
            ("no hang", not hung), ("exit 0", code == 0),
            ("original in settings.json.bad", bytes_of(path + ".bad") == text),
            ("settings from the last good copy", restored),
            ("one log line", len(lines) == 1 and "settings.json is damaged" in lines[0] and "from the last good copy" in lines[0]),
        ], err)


def case_record_flag_byte(base):
    data = earlier_run(base, "record-flag-byte")
    rifle = os.path.join(data, "Rifle.dat")
    mission = os.path.join(data, "mission_1_welcome.dat")
    flipped = {}
    for path, at, value in ((rifle, 249, 0x02), (mission, 143, 0x41)):
        b = bytearray(bytes_of(path))
        b[at] = value
        flipped[path] = bytes(b)
        with open(path, "wb") as f:
            f.write(b)
    code, out, err, secs, hung = run(data, game(60))
    log = log_of(data)
    rifle_now, mission_now = bytes_of(rifle) or b"", bytes_of(mission) or b""
    check("a flag byte of neither 0 nor 1 in a weapon and a mission record", [
        ("no hang", not hung), ("exit 0", code == 0),
        ("originals in .bad", all(bytes_of(p + ".bad") == b for p, b in flipped.items())),
        ("fresh records", record_ok(rifle) and rifle_now[249] in (0, 1) and len(mission_now) == 145 and mission_now[143] in (0, 1)),
        ("mission not taken as passed", stats_of(out).get("missions_cleared_at_start") == 0),
        ("logged", "kept aside as Rifle.dat.bad" in log and "kept aside as mission_1_welcome.dat.bad" in log
         and "neither false (0) nor true (1)" in log),
    ], err)


def damaged_bytes_cases(base):
    case_prefs_damaged_bytes(base)
    case_prefs_one_bad_token(base)
    case_prefs_in_the_way(base)
    case_settings_damaged_bytes(base)
    case_record_flag_byte(base)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--kills", type=int, default=8)
    ap.add_argument("--seed", type=int, default=10)
    ap.add_argument("--keep", action="store_true")
    a = ap.parse_args()
    if os.geteuid() != 0:
        sys.exit("run as root: two cases run the game as the user nobody")
    build()
    base = tempfile.mkdtemp(prefix="opencity-check-saves-")
    os.chmod(base, 0o755)
    good = b'{"ints":{"score":4242,"health":150},"texts":{"Combo2":"Combo2"}}'

    # 1. prefs.json unreadable for the user who runs the game.
    data = os.path.join(base, "prefs-mode-000")
    os.makedirs(data)
    path = os.path.join(data, "prefs.json")
    with open(path, "wb") as f:
        f.write(good)
    os.chmod(path, 0)
    shutil.chown(data, "nobody", "nogroup")
    code, out, err, secs, hung = run(data, game(), user="nobody")
    os.chmod(path, 0o644)
    check("prefs.json mode 000, run as another user", [
        ("no hang", not hung), ("exit 3", code == 3),
        ("prefs.json untouched", open(path, "rb").read() == good),
        ("no .bad", not os.path.exists(path + ".bad")),
        ("log says could not be read", "prefs.json could not be read" in log_of(data)),
        ("stats printed", stats_of(out).get("frames") == 120),
    ], err)

    # 2. The aside name of a damaged record already taken by a folder.
    data = os.path.join(base, "rifle-bad-is-a-folder")
    os.makedirs(os.path.join(data, "Rifle.dat.bad"))
    garbage = b"this is not a weapon record"
    with open(os.path.join(data, "Rifle.dat"), "wb") as f:
        f.write(garbage)
    code, out, err, secs, hung = run(data, game())
    check("Rifle.dat damaged, Rifle.dat.bad a folder", [
        ("no hang", not hung), ("exit 0", code == 0),
        ("original in Rifle.dat.bad.1", open(os.path.join(data, "Rifle.dat.bad.1"), "rb").read() == garbage),
        ("folder kept", os.path.isdir(os.path.join(data, "Rifle.dat.bad"))),
        ("fresh Rifle.dat", record_ok(os.path.join(data, "Rifle.dat"))),
        ("log says kept aside", "kept aside as Rifle.dat.bad.1" in log_of(data)),
    ], err)

    # 3-6. Values of the wrong type, a byte-order mark, money at the top.
    case_prefs_value(base, "score as text", b'{"ints":{"score":"12345"}}', 92345, False, None)
    case_prefs_value(base, "score with a point", b'{"ints":{"score":12345.0}}', 92345, False, None)
    case_prefs_value(base, "score past 32 bits", b'{"ints":{"score":3000000000,"health":150}}', 80000, True, '"score" = 3000000000')
    case_prefs_value(base, "with a byte-order mark", b"\xef\xbb\xbf" + good, 4242 + 80000, False, None)
    case_prefs_value(base, "money 2147480000", b'{"ints":{"score":2147480000}}', 2147483647, False, None)

    # 7. prefs.json a link to /dev/zero.
    data = os.path.join(base, "prefs-dev-zero")
    os.makedirs(data)
    os.symlink("/dev/zero", os.path.join(data, "prefs.json"))
    code, out, err, secs, hung = run(data, game())
    check("prefs.json a link to /dev/zero", [
        ("no hang", not hung), ("no crash", code is not None and code in (0, 3)), ("exit 3", code == 3),
        ("link kept", os.readlink(os.path.join(data, "prefs.json")) == "/dev/zero"),
        ("log says outside", "outside the data folder" in log_of(data)),
    ], err)

    # 8. A 200 MB prefs.json with one huge value.
    data = os.path.join(base, "prefs-200mb")
    os.makedirs(data)
    path = os.path.join(data, "prefs.json")
    with open(path, "wb") as f:
        f.write(b'{"texts":{"big":"')
        chunk = b"x" * (1 << 20)
        for _ in range(200):
            f.write(chunk)
        f.write(b'"}}')
    size = os.path.getsize(path)
    code, out, err, secs, hung = run(data, game())
    check("prefs.json of 200 MB", [
        ("no hang", not hung), ("exit 0", code == 0),
        ("original in prefs.json.bad", os.path.getsize(path + ".bad") == size),
        ("fresh prefs.json", prefs_of(path)["ints"].get("score") == 80000),
        ("log says damaged", "prefs.json is damaged" in log_of(data)),
        ("saves work", stats_of(out).get("save_failures") == 0),
    ], err)
    os.remove(path + ".bad")

    # 9. Rifle.dat a named pipe.
    data = os.path.join(base, "rifle-fifo")
    os.makedirs(data)
    os.mkfifo(os.path.join(data, "Rifle.dat"))
    code, out, err, secs, hung = run(data, game(), timeout=60)
    check("Rifle.dat a named pipe", [
        ("no hang", not hung), ("exit 3", code == 3),
        ("pipe kept", stat.S_ISFIFO(os.lstat(os.path.join(data, "Rifle.dat")).st_mode)),
        ("other records written", record_ok(os.path.join(data, "Pistol.dat"))),
        ("log says could not be read", "Rifle.dat could not be read" in log_of(data)),
    ], err)

    # 9b. The same in a window run (which also records the saved state), where a virtual display exists.
    if shutil.which("xvfb-run"):
        data = os.path.join(base, "rifle-fifo-window")
        os.makedirs(data)
        os.mkfifo(os.path.join(data, "Rifle.dat"))
        start = time.monotonic()
        try:
            p = subprocess.run(["xvfb-run", "-a", "dotnet", DLL, "--scene", "game", "--frames", "120", "--data-dir", data],
                               capture_output=True, text=True, timeout=90)
            code, err, hung = p.returncode, p.stderr, False
        except subprocess.TimeoutExpired:
            code, err, hung = None, "", True
        check("Rifle.dat a named pipe, window mode", [
            ("no hang", not hung), ("exit 3", code == 3),
            ("pipe kept", stat.S_ISFIFO(os.lstat(os.path.join(data, "Rifle.dat")).st_mode)),
        ], err)
    else:
        print("skip Rifle.dat a named pipe, window mode (no xvfb-run here)")

    # 10. Links planted at temporary names.
    data = os.path.join(base, "tmp-links")
    os.makedirs(data)
    victim = os.path.join(base, "victim.txt")
    with open(victim, "w") as f:
        f.write("keep me")
    for n in ["prefs.json.tmp", ".prefs.json.tmp", "Rifle.dat.tmp", ".Rifle.dat.tmp"]:
        os.symlink(victim, os.path.join(data, n))
    code, out, err, secs, hung = run(data, game())
    check("links planted at prefs.json.tmp and friends", [
        ("no hang", not hung), ("exit 0", code == 0),
        ("victim untouched", open(victim).read() == "keep me"),
        ("prefs.json written", prefs_of(os.path.join(data, "prefs.json"))["ints"].get("score") == 80000),
    ], err)

    # 10b. The log file a link out of the folder, or a pipe: never written through, never blocking.
    for kind in ("link", "pipe"):
        data = os.path.join(base, "log-" + kind)
        os.makedirs(data)
        if kind == "link":
            os.symlink(victim, os.path.join(data, "opencity.log"))
        else:
            os.mkfifo(os.path.join(data, "opencity.log"))
        code, out, err, secs, hung = run(data, game(), timeout=60)
        check(f"opencity.log a {kind}", [
            ("no hang", not hung), ("exit 0", code == 0),
            ("victim untouched", open(victim).read() == "keep me"),
            ("says so", "not a plain file" in err),
        ], err)

    # 11. A read-only data folder (the game runs as a user who may not write it).
    data = os.path.join(base, "read-only")
    os.makedirs(data)
    with open(os.path.join(data, "prefs.json"), "wb") as f:
        f.write(good)
    os.chmod(data, 0o755)
    code, out, err, secs, hung = run(data, game(300), user="nobody")
    st = stats_of(out)
    check("data folder read-only", [
        ("no hang", not hung), ("exit 3", code == 3),
        ("played on", st.get("frames") == 300), ("failures counted", st.get("save_failures", 0) > 0),
        ("one warning", err.count("Could not save") + err.count("cannot be written") == 1),
        ("prefs.json untouched", open(os.path.join(data, "prefs.json"), "rb").read() == good),
    ], err)

    # 11b. A full data folder (a tiny memory file system, where this machine lets us mount one). A
    # memory file system gives every file a page of its own: once there is room again, the run writes
    # the settings, their .bad copy, a temporary file, the log, a record per gun and one per mission.
    full = os.path.join(base, "full")
    os.makedirs(full)
    if subprocess.run(["mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", full], capture_output=True).returncode == 0:
        try:
            data = os.path.join(full, "data")
            os.makedirs(data)
            # A value the store cannot take needs a .bad copy, for which there is no room either.
            odd = b'{"ints":{"score":4242,"stamina":3000000000}}'
            with open(os.path.join(data, "prefs.json"), "wb") as f:
                f.write(odd)
            fd = os.open(os.path.join(full, "filler"), os.O_WRONLY | os.O_CREAT)
            try:
                while os.write(fd, b"\0" * 4096) > 0:
                    pass
            except OSError:
                pass
            os.close(fd)
            code, out, err, secs, hung = run(data, game(300))
            st = stats_of(out)
            check("data folder full", [
                ("no hang", not hung), ("exit 3", code == 3),
                ("played on", st.get("frames") == 300), ("one warning", err.count("Could not save") + err.count("cannot be written") == 1),
                ("prefs.json untouched", open(os.path.join(data, "prefs.json"), "rb").read() == odd),
                ("no temporary or partial copy left", not [n for n in os.listdir(data) if n.endswith(".tmp") or ".bad" in n]),
            ], err)
            # Room again: the next run saves, and says nothing about it.
            os.remove(os.path.join(full, "filler"))
            code, out, err, secs, hung = run(data, game())
            check("data folder full, then room again", [
                ("exit 0", code == 0), ("saved", prefs_of(os.path.join(data, "prefs.json"))["ints"].get("score") == 4242 + 80000),
                ("original in prefs.json.bad", open(os.path.join(data, "prefs.json.bad"), "rb").read() == odd),
            ], err)
        finally:
            subprocess.run(["umount", full])
    else:
        print("skip data folder full (no tmpfs mount here)")

    # 12. No display, window mode.
    data = os.path.join(base, "no-display")
    os.makedirs(data)
    code, out, err, secs, hung = run(data, ["--frames", "30"], env_drop=("DISPLAY", "WAYLAND_DISPLAY"))
    lines = [l for l in err.splitlines() if l.strip()]
    check("no display, window mode", [
        ("no hang", not hung), ("exit 1", code == 1),
        ("one line", len(lines) == 1 and "No display found" in lines[0] and "--headless" in lines[0]),
        ("in the log", "No display found" in log_of(data)),
    ], err)

    # 13. A bad command line.
    code, out, err, secs, hung = run(os.path.join(base, "bad-flag"), ["--frames", "ten"])
    check("bad command line", [("exit 2", code == 2), ("one usage line", err.count("usage:") == 1)], err)

    # Damaged bytes in prefs.json and settings.json, things in prefs.json's place, a bad flag byte in a record.
    damaged_bytes_cases(base)

    # 14. SIGKILL at random moments of automatic runs on one data folder: every file stays whole.
    data = os.path.join(base, "kills")
    os.makedirs(data)
    rng = random.Random(a.seed)
    whole = True
    notes = []
    for k in range(a.kills):
        p = subprocess.Popen(["dotnet", DLL, "--headless", "--autoplay", "--frames", "1000000", "--seed", str(k + 1), "--data-dir", data],
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        delay = rng.uniform(0.3, 5.0)  # from start-up (when every record is written) into play
        time.sleep(delay)
        p.send_signal(signal.SIGKILL)
        p.wait()
        try:
            prefs = prefs_of(os.path.join(data, "prefs.json"))
            ok = isinstance(prefs.get("ints"), dict) and isinstance(prefs.get("texts"), dict)
        except (OSError, ValueError) as e:
            ok = False
            notes.append(f"kill {k} after {delay:.2f}s: prefs.json {e}")
        for g in GUNS:
            gp = os.path.join(data, g + ".dat")
            if os.path.exists(gp) and not record_ok(gp):
                ok = False
                notes.append(f"kill {k} after {delay:.2f}s: {g}.dat not whole")
        bad = [n for n in os.listdir(data) if ".bad" in n]
        if bad:
            ok = False
            notes.append(f"kill {k}: kept aside {bad}")
        whole = whole and ok
        print(f"     kill {k + 1}/{a.kills} after {delay:.2f} s: {'whole' if ok else 'DAMAGED'}")
    saved = prefs_of(os.path.join(data, "prefs.json"))["ints"].get("score", 0)
    code, out, err, secs, hung = run(data, game())
    money = prefs_of(os.path.join(data, "prefs.json"))["ints"].get("score", 0)
    check(f"{a.kills} SIGKILLs at random moments", [
        ("every file whole", whole), ("next run clean", code == 0),
        ("progress kept", saved > 0 and money == saved + 80000),
        ("nothing damaged", "damaged" not in log_of(data) and "unreadable" not in log_of(data)),
    ], "\n".join(notes) + err)

    # 15-18. Start-up: two copies on one folder, a display that does not open, a replay pipe, impossible data folders.
    case_two_copies(base)
    case_bad_display(base)
    case_replay_fifo(base)
    case_data_dir_refused(base)

    passed = sum(1 for _, ok in results if ok)
    print(f"{passed} passed, {len(results) - passed} failed")
    if not a.keep:
        shutil.rmtree(base, ignore_errors=True)
    return 0 if passed == len(results) else 1


if __name__ == "__main__":
    sys.exit(main())
