#!/usr/bin/env python3
"""Checks a recording of the game's sound (16-bit mono WAV or raw s16le at 44.1 kHz).

  audio_check.py RECORDING [--raw] [--events EVENTS --start UNIX_TIME] [--bpm BPM]

Prints the RMS level (fails when silent), the onset times of the loudest low-frequency hits (the
kicks) and how evenly they are spaced, and, given the game's audio event log and the recording's
start time, how long after the frame that queued it each pick-up sound is heard.
"""
import math, struct, sys, wave

RATE = 44100

def load(path, raw):
    if raw:
        data = open(path, 'rb').read()
        n = len(data) // 2
        return list(struct.unpack('<%dh' % n, data[:n * 2]))
    with wave.open(path, 'rb') as w:
        frames = w.readframes(w.getnframes())
        ch = w.getnchannels()
        s = struct.unpack('<%dh' % (len(frames) // 2), frames)
        return list(s[::ch])

def _unused(x, win):
    # Energy of a crude low-pass (kick band) in windows of `win` samples.
    lp = 0.0
    out = []
    acc = 0.0
    k = 1 - math.exp(-2 * math.pi * 150 / RATE)
    for i, v in enumerate(x):
        lp += k * (v - lp)
        acc += lp * lp
        if (i + 1) % win == 0:
            out.append(acc / win)
            acc = 0.0
    return out

def tone_env(x, hz, win):
    # Goertzel power at `hz` per window.
    out = []
    coeff = 2 * math.cos(2 * math.pi * hz / RATE)
    for start in range(0, len(x) - win, win):
        s1 = s2 = 0.0
        for v in x[start:start + win]:
            s0 = v + coeff * s1 - s2
            s2, s1 = s1, s0
        out.append(s1 * s1 + s2 * s2 - coeff * s1 * s2)
    return out

def main(argv):
    args = argv[1:]
    path = args[0]
    raw = '--raw' in args
    def opt(name, default=None):
        return args[args.index(name) + 1] if name in args else default
    x = load(path, raw)
    if not x:
        print('FAIL: empty recording'); return 1
    rms = math.sqrt(sum(v * v for v in x) / len(x)) / 32768.0
    print('recording: %.2f s, RMS %.4f (%.1f dBFS)' % (len(x) / RATE, rms, 20 * math.log10(max(rms, 1e-9))))
    if rms < 1e-3:
        print('FAIL: the recording is silent'); return 1

    # Kick onsets at sample resolution: the low band's envelope (fast attack, slow release) first
    # crossing half its peak after it fell below 30 %, then 150 ms of hold-off so one kick counts once.
    k = 1 - math.exp(-2 * math.pi * 70 / RATE)
    rel = math.exp(-1 / (0.05 * RATE))
    lp = env = 0.0
    envs = []
    for v in x:
        lp += k * (v - lp)
        a = abs(lp)
        env = a if a > env else env * rel
        envs.append(env)
    peak = max(envs) or 1.0
    onsets = []
    hold = 0
    armed = True
    for i, e in enumerate(envs):
        if hold > 0:
            hold -= 1
            continue
        if armed and e > 0.6 * peak:
            onsets.append(i / RATE)
            hold = int(0.15 * RATE)
            armed = False
        elif not armed and e < 0.3 * peak:
            armed = True
    bpm = float(opt('--bpm', '0'))
    if len(onsets) >= 4:
        gaps = [b - a for a, b in zip(onsets, onsets[1:])]
        gaps.sort()
        med = gaps[len(gaps) // 2]
        beats = [g for g in (b - a for a, b in zip(onsets, onsets[1:])) if abs(g - med) < med * 0.5]
        dev = max(abs(g - med) for g in beats) if beats else 0
        print('beats: %d onsets, median spacing %.2f ms (%.1f BPM), largest deviation %.2f ms' % (len(onsets), med * 1000, 60 / med, dev * 1000))
        if bpm > 0:
            print('  expected spacing %.2f ms' % (60000 / bpm))
        if dev > 0.010:
            print('FAIL: beats not evenly spaced within 10 ms'); return 1
    else:
        print('beats: too few onsets found (%d)' % len(onsets))

    events, start = opt('--events'), opt('--start')
    if events and start:
        t0 = float(start)
        pickups = [float(l.split()[0]) for l in open(events) if ' oneshot Pickup' in l]
        tone = tone_env(x, 988.0, 44)  # 1 ms windows
        tpeak = max(tone) or 1.0
        delays = []
        for t in pickups:
            rel = t - t0
            i0 = int(rel * 1000) - 20
            if i0 < 0 or i0 + 150 >= len(tone):
                continue
            for i in range(max(0, i0), i0 + 150):
                if tone[i] > 0.2 * tpeak:
                    delays.append(i / 1000.0 - rel); break
        if delays:
            delays.sort()
            print('pick-ups: %d heard, delay from the scoring frame: median %.1f ms, max %.1f ms' % (len(delays), delays[len(delays) // 2] * 1000, delays[-1] * 1000))
            if delays[-1] > 0.050:
                print('FAIL: a pick-up sound came later than 50 ms'); return 1
        else:
            print('pick-ups: none found in the recording window (%d in the log)' % len(pickups))
    print('OK')
    return 0

if __name__ == '__main__':
    sys.exit(main(sys.argv))
