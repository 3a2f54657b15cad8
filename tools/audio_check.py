#!/usr/bin/env python3
"""Checks a recording of the game's sound (16-bit mono WAV or raw s16le at 44.1 kHz).

  audio_check.py RECORDING [--raw] [--events EVENTS --start UNIX_TIME --clip PICKUP.wav] [--bpm BPM] [--list]

Prints the RMS level (fails when silent), the onset times of the loudest low-frequency hits (the
kicks) and how evenly they are spaced (--list prints every onset), and, given the game's audio event
log, the wall-clock time of the recording's first sample and the pick-up sound itself (from
`quadrun export-sound Pickup FILE`), how long after the frame that queued it each pick-up is heard.
The pick-up is placed by matched filtering: the lag where the recording best correlates with the
clip's own waveform, which does not depend on levels or on the music playing under it.
"""
import math, operator, struct, sys, wave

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

def find_clip(x, clip, centre, before, after):
    """The lag (in samples, from `centre`) in [-before, after] where x best matches clip, and the
    normalised correlation there."""
    n = len(clip)
    cn = math.sqrt(sum(c * c for c in clip)) or 1.0
    lo, hi = max(0, centre - before), min(len(x) - n, centre + after)
    if hi <= lo:
        return None, 0.0
    # Segment energies from running sums of squares.
    sq = [0.0]
    for v in x[lo:hi + n]:
        sq.append(sq[-1] + v * v)
    def corr(i):
        e = sq[i - lo + n] - sq[i - lo]
        if e <= 0:
            return 0.0
        return sum(map(operator.mul, x[i:i + n], clip)) / (math.sqrt(e) * cn)
    best_i, best = lo, -2.0
    for i in range(lo, hi, 4):
        c = corr(i)
        if c > best:
            best_i, best = i, c
    for i in range(max(lo, best_i - 4), min(hi, best_i + 5)):
        c = corr(i)
        if c > best:
            best_i, best = i, c
    return best_i - centre, best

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

    if '--list' in args:
        print('  onsets (s): ' + ' '.join('%.4f' % t for t in onsets))

    events, start, clip_path = opt('--events'), opt('--start'), opt('--clip')
    if events and start and clip_path:
        t0 = float(start)
        clip = load(clip_path, False)
        pickups = [float(l.split()[0]) for l in open(events) if ' oneshot Pickup' in l]
        delays, unheard, outside = [], [], 0
        for t in pickups:
            rel = t - t0
            centre = int(rel * RATE)
            if centre - int(0.02 * RATE) < 0 or centre + int(0.2 * RATE) + len(clip) > len(x):
                outside += 1
                continue
            lag, c = find_clip(x, clip, centre, int(0.02 * RATE), int(0.2 * RATE))
            if lag is None or c < 0.3:
                unheard.append(rel)
            else:
                delays.append((lag / RATE, c, rel))
        if delays:
            ds = sorted(d for d, _, _ in delays)
            print('pick-ups: %d heard, delay from the scoring frame: median %.1f ms, max %.1f ms' % (len(ds), ds[len(ds) // 2] * 1000, ds[-1] * 1000))
            if '--list' in args:
                for d, c, rel in delays:
                    print('  pick-up at %.3f s: heard %.1f ms later (correlation %.2f)' % (rel, d * 1000, c))
        if outside:
            print('pick-ups: %d outside the recording' % outside)
        if unheard:
            print('FAIL: %d pick-up(s) not heard within 200 ms: %s' % (len(unheard), ', '.join('%.3f s' % r for r in unheard))); return 1
        if delays and max(d for d, _, _ in delays) > 0.050:
            print('FAIL: a pick-up sound came later than 50 ms'); return 1
        if not delays:
            print('pick-ups: none in the recording (%d in the log)' % len(pickups))
    print('OK')
    return 0

if __name__ == '__main__':
    sys.exit(main(sys.argv))
