#!/usr/bin/env python3
"""Measures the loudness of a recording (16-bit WAV, or raw mono s16le at 44.1 kHz with --raw).

  loudness.py FILE [--raw] [--from SECONDS] [--to SECONDS] [--events EVENTS --start UNIX_TIME]
              [--expect-music LUFS] [--tolerance LU] [--clip-fails]

Prints, for the whole file or the part between --from and --to:
  - integrated loudness (K-weighted, 400 ms blocks with 75 % overlap, absolute gate -70 LUFS,
    relative gate -10 LU), the loudest momentary (400 ms) loudness, the sample peak in dBFS and the
    number of clipped samples (at or beyond full scale);
  - how the energy divides between lows (< 150 Hz), mids (150 Hz - 2 kHz) and highs (> 2 kHz).
Given the game's audio event log (--audio-log) and the wall time of the recording's first sample, it
also prints the momentary loudness of the 400 ms after each effect (pick-ups, flips, the explosion)
against the music's median momentary loudness.
With --clip-fails it fails (exit 1) when any sample clips. With --expect-music it fails (exit 1) when the integrated loudness is more than --tolerance (default
2) LU from the expected figure, or when any sample clips.
Pure Python: no packages needed.
"""
import math, struct, sys, wave

RATE = 44100


def load(path, raw):
    if raw:
        data = open(path, 'rb').read()
        n = len(data) // 2
        return [v / 32768.0 for v in struct.unpack('<%dh' % n, data[:n * 2])], RATE
    with wave.open(path, 'rb') as w:
        if w.getsampwidth() != 2:
            raise SystemExit('loudness: only 16-bit WAV files are read')
        ch, rate = w.getnchannels(), w.getframerate()
        s = struct.unpack('<%dh' % (w.getnframes() * ch), w.readframes(w.getnframes()))
        return [v / 32768.0 for v in s[::ch]], rate


def biquad(x, b0, b1, b2, a1, a2):
    y = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    for i, v in enumerate(x):
        o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, v, y1, o
        y[i] = o
    return y


def k_weight(x, rate):
    f0, gain, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / rate)
    vh = 10 ** (gain / 20)
    vb = vh ** 0.4996667741545416
    a0 = 1 + k / q + k * k
    y = biquad(x, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
               2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / rate)
    a0 = 1 + k / q + k * k
    return biquad(y, 1.0, -2.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)


def lk(e):
    return -0.691 + 10 * math.log10(e) if e > 0 else float('-inf')


def block_energies(z, rate):
    block = int(0.4 * rate)
    hop = block // 4
    cum = [0.0]
    for v in z:
        cum.append(cum[-1] + v * v)
    return [(cum[s + block] - cum[s]) / block for s in range(0, len(z) - block + 1, hop)]


def integrated(energies):
    above = [e for e in energies if lk(e) > -70]
    if not above:
        return float('-inf')
    gate = lk(sum(above) / len(above)) - 10
    kept = [e for e in above if lk(e) > gate]
    return lk(sum(kept) / len(kept)) if kept else float('-inf')


def bands(x, rate):
    """Energy shares below 150 Hz, 150 Hz - 2 kHz and above 2 kHz (one-pole splits)."""
    def lowpass(sig, hz):
        k = 1 - math.exp(-2 * math.pi * hz / rate)
        out, s = [0.0] * len(sig), 0.0
        for i, v in enumerate(sig):
            s += k * (v - s)
            out[i] = s
        return out
    low = lowpass(lowpass(x, 150), 150)
    below2k = lowpass(lowpass(x, 2000), 2000)
    mid = [b - l for b, l in zip(below2k, low)]
    high = [v - b for v, b in zip(x, below2k)]
    e = [sum(v * v for v in s) for s in (low, mid, high)]
    total = sum(e) or 1.0
    return [v / total for v in e]


def main(argv):
    args = argv[1:]
    if not args or args[0].startswith('-'):
        print(__doc__); return 2

    def opt(name, default=None):
        return args[args.index(name) + 1] if name in args else default
    x, rate = load(args[0], '--raw' in args)
    a = int(float(opt('--from', '0')) * rate)
    b = int(float(opt('--to', str(len(x) / rate))) * rate)
    part = x[max(0, a):min(len(x), b)]
    if not part:
        print('loudness: no sound in that part'); return 1
    # A sound shorter than one block is measured as if silence followed it.
    part = part + [0.0] * max(0, int(0.4 * rate) - len(part))
    z = k_weight(part, rate)
    energies = block_energies(z, rate)
    il = integrated(energies)
    momentary = max(lk(e) for e in energies)
    peak = max(abs(v) for v in part)
    clipped = sum(1 for v in part if abs(v) >= 32767 / 32768.0)
    lo, mid, hi = bands(part, rate)
    print('%.1f s: integrated %.1f LUFS, loudest momentary %.1f LUFS, peak %.1f dBFS, %d clipped samples'
          % (len(part) / rate, il, momentary, 20 * math.log10(max(peak, 1e-9)), clipped))
    print('energy: lows %.0f %%, mids %.0f %%, highs %.0f %%' % (lo * 100, mid * 100, hi * 100))

    events, start = opt('--events'), opt('--start')
    if events and start:
        t0 = float(start)
        music = sorted(lk(e) for e in energies)
        median = music[len(music) // 2]
        hop = int(0.1 * rate)
        for line in open(events):
            f = line.split()
            # Effects are one-shots, or sources of their own (the explosion of a death).
            if len(f) < 3 or f[1] not in ('oneshot', 'start') or f[2] not in ('Pickup', 'Flip', 'Explosion'):
                continue
            at = int((float(f[0]) - t0) * rate) - a
            if at < 0 or at + int(0.4 * rate) > len(part):
                continue
            # The loudest 400 ms block that starts within 100 ms of the effect.
            best = max(lk(sum(v * v for v in z[s:s + int(0.4 * rate)]) / int(0.4 * rate))
                       for s in range(at, min(at + hop, len(z) - int(0.4 * rate)), hop // 4))
            print('  %-9s at %7.2f s: momentary %.1f LUFS (%+.1f LU over the median %.1f)'
                  % (f[2], (at + a) / rate, best, best - median, median))

    if '--clip-fails' in args and clipped:
        print('FAIL: %d samples clip' % clipped); return 1
    expect = opt('--expect-music')
    if expect is not None:
        tol = float(opt('--tolerance', '2'))
        if abs(il - float(expect)) > tol:
            print('FAIL: integrated loudness %.1f LUFS is not within %.1f LU of %s' % (il, tol, expect)); return 1
        if clipped:
            print('FAIL: %d samples clip' % clipped); return 1
    return 0


if __name__ == '__main__':
    sys.exit(main(sys.argv))
