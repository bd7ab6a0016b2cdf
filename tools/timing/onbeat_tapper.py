#!/usr/bin/env python3
"""An on-beat player for the tap-along screen under Xvfb: it listens to PulseAudio's null sink (its monitor,
recorded with parec), finds each click's onset, and presses Space through XTEST at the moment the next
click is heard (the last onset plus the period), corrected for the recording path's own delay (measured
first with a click written by pacat with a 1 ms buffer). Then it reads the rounds from the game's log.

Run under Xvfb with a user-level PulseAudio whose null sink is named ci_null (module-null-sink), e.g.
  GAME_LOG=DATA/beatfield.log OX=320 OY=180 SCALE=1 python3 tools/timing/onbeat_tapper.py \
    dotnet src/Beatfield.Desktop/bin/Release/net10.0/Beatfield.Desktop.dll --data-dir DATA \
    --window-size 1280x720 --start-scene Calibration --exit-after 80
OX/OY: the window's place on the screen, SCALE: its size over 1280x720; EXTRA=0.040 taps that much
after the click is heard (a delay the platform does not report, as a wireless headset adds).
It taps a round, accepts the proposal, retries and taps a second round: "before" and "after"."""
import ctypes, os, subprocess, sys, threading, time, struct, re

RATE = 44100
PERIOD = 0.5
game_cmd = sys.argv[1:]  # the game's command line; rounds and clicks are driven below
X = ctypes.cdll.LoadLibrary("libX11.so.6")
XT = ctypes.cdll.LoadLibrary("libXtst.so.6")
X.XOpenDisplay.restype = ctypes.c_void_p
dpy = X.XOpenDisplay(None)
assert dpy, "no display"
X.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
XT.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
XT.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
XT.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
X.XFlush.argtypes = [ctypes.c_void_p]
SPACE = X.XKeysymToKeycode(dpy, 0x20)

def key(down):
    XT.XTestFakeKeyEvent(dpy, SPACE, 1 if down else 0, 0); X.XFlush(dpy)

def move(x, y):
    XT.XTestFakeMotionEvent(dpy, 0, x, y, 0); X.XFlush(dpy)

OX, OY, SC = int(os.environ.get("OX", "320")), int(os.environ.get("OY", "180")), float(os.environ.get("SCALE", "1"))
def at(x, y): return int(OX + x * SC), int(OY + y * SC)

def click(x, y):
    move(x, y); time.sleep(0.3)
    XT.XTestFakeButtonEvent(dpy, 1, 1, 0); X.XFlush(dpy); time.sleep(0.35)
    XT.XTestFakeButtonEvent(dpy, 1, 0, 0); X.XFlush(dpy)

# ---- the recording: sample index -> arrival time on the monotonic clock ----
rec = subprocess.Popen(["parec", "-d", "ci_null.monitor", "--raw", "--format=s16le", f"--rate={RATE}", "--channels=1", "--latency-msec=5"],
                       stdout=subprocess.PIPE, bufsize=0)
lock = threading.Lock()
samples = 0
base = None           # lower envelope of (arrival - index/RATE)
onsets = []           # sample indices of onsets
quiet = -RATE
def reader():
    global samples, base, quiet
    while True:
        chunk = rec.stdout.read(512)
        if not chunk: return
        now = time.monotonic()
        n = len(chunk) // 2
        vals = struct.unpack("<%dh" % n, chunk[:n * 2])
        with lock:
            for i, v in enumerate(vals):
                if abs(v) > 3000:
                    # the first loud sample after a quiet stretch: the attack is a few ms, so the
                    # onset is placed where the signal first rose above the noise just before it
                    if samples + i - quiet > RATE * 0.15:
                        onsets.append(samples + i)
                    quiet = samples + i
            samples += n
            b = now - samples / RATE
            base = b if base is None or b < base else base
threading.Thread(target=reader, daemon=True).start()
time.sleep(1.0)

def heard(index, delay):
    return base + index / RATE - delay

# ---- the recording path's delay: a click through pacat with a tiny buffer, written at a known time ----
def capture_delay():
    click_samples = b"".join(struct.pack("<h", int(20000 * (1 if (i // 4) % 2 == 0 else -1))) for i in range(400))
    silence = b"\0\0" * int(RATE * 0.3)
    delays = []
    for _ in range(5):
        with lock: before = len(onsets)
        p = subprocess.Popen(["pacat", "-d", "ci_null", "--raw", "--format=s16le", f"--rate={RATE}", "--channels=1", "--latency-msec=1"], stdin=subprocess.PIPE)
        time.sleep(0.4)
        p.stdin.write(silence[: RATE // 50 * 2]); p.stdin.flush()
        t_write = time.monotonic()
        p.stdin.write(click_samples + silence); p.stdin.flush()
        time.sleep(0.5); p.stdin.close(); p.wait()
        with lock:
            if len(onsets) > before: delays.append(heard(onsets[before], 0) - t_write)
        time.sleep(0.3)
    delays.sort()
    return delays[len(delays) // 2]

delay = capture_delay()
print(f"capture path delay {delay*1000:.1f} ms (median of 5)", flush=True)

log_path = os.environ["GAME_LOG"]
game = subprocess.Popen(game_cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
time.sleep(3.0)
move(*at(640, 300))

def tap_round(taps=20):
    """Presses Space when each click is heard, predicted from the onsets heard so far."""
    with lock: start = len(onsets)
    t0 = time.monotonic()
    while True:
        with lock: n = len(onsets) - start
        if n >= 2: break
        if time.monotonic() - t0 > 15: raise SystemExit("no clicks heard")
        time.sleep(0.005)
    pressed = 0
    while pressed < taps:
        with lock:
            last = heard(onsets[-1], delay)
        at = last + PERIOD + float(os.environ.get("EXTRA", "0"))
        while at < time.monotonic() + 0.05: at += PERIOD
        while time.monotonic() < at - 0.002: time.sleep(0.001)
        while time.monotonic() < at: pass
        key(True); time.sleep(0.04); key(False)
        pressed += 1
    time.sleep(1.0)

def rounds(at_least=0):
    for _ in range(200):
        text = open(log_path).read()
        found = re.findall(r"calibration \(audio correction\): (\w+), (\d+) taps kept, (\d+) dropped, median (-?[\d.]+) ms, spread ([\d.]+) ms", text)
        if len(found) >= at_least: return found
        time.sleep(0.1)
    text = open(log_path).read()
    return re.findall(r"calibration \(audio correction\): (\w+), (\d+) taps kept, (\d+) dropped, median (-?[\d.]+) ms, spread ([\d.]+) ms", text)


tap_round()
print("before:", rounds(1)[-1], flush=True)

click(*at(764, 666))   # Accept
time.sleep(0.5)
time.sleep(0.5)
text = open(log_path).read()
m = re.findall(r"audio correction moved by (-?[\d.]+) ms to (-?[\d.]+) ms", text)
print("accepted:", m[-1] if m else None, flush=True)
click(*at(952, 666))   # Retry
time.sleep(0.3)
move(*at(640, 300))
tap_round()
print("after:", rounds(2)[-1], flush=True)

game.terminate(); game.wait(timeout=10)
rec.terminate()
