#!/usr/bin/env python3
"""
Measures how far from the instant it was made the game judges a key press, in the real window.

The measured error is the whole road: the injector's own delay (the script's clock read to the X server's stamp
on the event), the server's millisecond stamp, and the game's conversion of it onto the song. The report's
"stamp" and "conversion" lines split it in two.

Run under a display (xvfb-run -a -s "-screen 0 540x960x24" python3 bench/press-timing/measure.py --song 0) with
the game built in Release. The game starts in the play scene with --report-presses; this script focuses its
window, taps Space once to start the song, reads the line "Song clock: sample S heard at T s" the game writes,
and then presses Space through one long-running `xdotool -` (commands on its standard input, one line each) on
every beat of the song's beat map, each a random 0-25 ms early or late, so that the run survives. Just before it
writes each "keydown" line it reads CLOCK_MONOTONIC (time.monotonic), the clock the game's audio clock and the X
server share: that is the press's known instant.

From the report, each judged press gives the song position it was judged at and, for the frame that judged it,
the frame's own position and the instant that position was heard. The press as judged lies at
    heardAt - (frameSample - judged) / rate
on the same clock, and its error is that minus the known instant. "frame" is what judging at the frame's own
position (the old way) gives: heardAt - known instant.
"""
import argparse, json, os, random, re, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
RATE = 44100

def pct(values, p):
    s = sorted(values)
    k = max(0, min(len(s) - 1, int(-(-p * len(s) // 1)) - 1))
    return s[k]

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--song", type=int, default=0)
    ap.add_argument("--presses", type=int, default=0, help="beats to press from the first (0: every beat)")
    ap.add_argument("--jitter-ms", type=float, default=25)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--dll", default=os.path.join(ROOT, "src/Voxa/bin/Release/net10.0/Voxa.dll"))
    ap.add_argument("--keep", help="folder to keep the report and log in")
    ap.add_argument("--injector", choices=["xdotool", "xtest"], default="xdotool",
                    help="xdotool (one `xdotool -` fed line by line) or xtest (the XTEST extension called from here "
                         "through libXtst, which leaves out xdotool's own wake-up from the known instant)")
    a = ap.parse_args()
    rnd = random.Random(a.seed)
    work = a.keep or tempfile.mkdtemp(prefix="voxa-press-")
    os.makedirs(work, exist_ok=True)
    with open(os.path.join(ROOT, f"src/Voxa.Game/resources/KoreoAsset/Koreaphy/{a.song + 1}.json")) as f:
        bm = json.load(f)
    rate = bm.get("sampleRate", RATE)
    beats = [e["start"] for t in bm["tracks"] if t["id"] == "Notes" for e in t["events"]]
    beats = beats[: a.presses] if a.presses > 0 else beats
    seconds = beats[-1] / rate + 8
    report = os.path.join(work, "report.json")
    log = open(os.path.join(work, "stderr.txt"), "w+")
    env = dict(os.environ, ALSOFT_DRIVERS=os.environ.get("ALSOFT_DRIVERS", "null"))
    game = subprocess.Popen(["dotnet", a.dll, "--scene", "Game", "--song", str(a.song), "--seconds", str(seconds),
                             "--report", report, "--report-presses", "--data-dir", os.path.join(work, "data")],
                            stdout=subprocess.DEVNULL, stderr=log, env=env)
    wid = subprocess.check_output(["xdotool", "search", "--sync", "--name", "^Voxa$"]).split()[0].decode()
    subprocess.call(["xdotool", "windowfocus", "--sync", wid])
    time.sleep(2.0)
    if a.injector == "xtest":
        import ctypes
        x11 = ctypes.CDLL("libX11.so.6")
        xtst = ctypes.CDLL("libXtst.so.6")
        x11.XOpenDisplay.restype = ctypes.c_void_p
        x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
        xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
        x11.XFlush.argtypes = [ctypes.c_void_p]
        dpy = x11.XOpenDisplay(None)
        space = x11.XKeysymToKeycode(dpy, 0x20)
        def key(down):
            t = time.monotonic()
            xtst.XTestFakeKeyEvent(dpy, space, 1 if down else 0, 0)
            x11.XFlush(dpy)
            return t
        press = lambda: key(True)
        release = lambda: key(False)
        xdo = None
    else:
        xdo = subprocess.Popen(["xdotool", "-"], stdin=subprocess.PIPE, text=True, bufsize=1)
        def press():
            t = time.monotonic()
            xdo.stdin.write("keydown space\n")
            xdo.stdin.flush()
            return t
        def release():
            xdo.stdin.write("keyup space\n")
            xdo.stdin.flush()
    press(); time.sleep(0.03); release()
    clock = None
    deadline = time.monotonic() + 10
    while clock is None and time.monotonic() < deadline:
        log.flush(); log.seek(0)
        m = re.search(r"Song clock: sample (\d+) heard at ([0-9.]+) s", log.read())
        if m:
            clock = (int(m.group(1)), float(m.group(2)))
        time.sleep(0.01)
    if clock is None:
        sys.exit("the game never said where its song is")
    known = []
    clocks = []
    for b in beats:
        # The game tells where its song is twice a second: press by the latest word, so the run lives on.
        log.flush(); log.seek(0)
        found = re.findall(r"Song clock: sample (\d+) heard at ([0-9.]+) s", log.read())
        sample0, heard0 = (int(found[-1][0]), float(found[-1][1])) if found else clock
        clocks = found
        due = heard0 + (b - sample0) / rate + rnd.uniform(-a.jitter_ms, a.jitter_ms) / 1000.0
        while True:
            left = due - time.monotonic()
            if left <= 0:
                break
            time.sleep(left - 0.002 if left > 0.003 else 0)
        known.append(press())
        time.sleep(0.02 + rnd.uniform(0, 0.02))
        release()
    if xdo:
        xdo.stdin.close(); xdo.wait()
    game.wait()
    with open(report) as f:
        run = json.load(f)["run"]
    judged = run.get("presses", [])
    n = min(len(judged), len(known))
    after, before, stamp, convert = [], [], [], []
    for p, t in zip(judged[:n], known[:n]):
        at_judged = p["frameHeardAt"] - (p["frameSample"] - p["judged"]) / rate
        after.append((at_judged - t) * 1000)
        before.append((p["frameHeardAt"] - t) * 1000)
        if p.get("at") is not None:
            stamp.append((p["at"] - t) * 1000)
            convert.append((at_judged - p["at"]) * 1000)
    def line(name, v):
        ab = [abs(x) for x in v]
        return f"{name}: mean |error| {statistics.mean(ab):.2f} ms, p99 {pct(ab, 0.99):.2f} ms, max {max(ab):.2f} ms, mean {statistics.mean(v):+.2f} ms"
    print(f"song {a.song} ({a.injector}): {n} presses judged of {len(known)} made")
    print(line("judged at the press", after))
    print(line("judged at the frame", before))
    if stamp:
        print(line("stamp (X server's event time vs the known instant)", stamp))
        print(line("conversion (judged vs the stamp)", convert))
    if len(clocks) > 2:
        (s1, h1), (s2, h2) = [(int(x), float(y)) for x, y in (clocks[0], clocks[-1])]
        print(f"song clock: {(s2 - s1) / rate:.3f} s of song in {h2 - h1:.3f} s")
    with open(os.path.join(work, "errors.json"), "w") as f:
        json.dump({"after": after, "before": before, "stamp": stamp, "convert": convert}, f)

if __name__ == "__main__":
    main()
