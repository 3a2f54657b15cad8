#!/usr/bin/env python3
"""Compares the kicks of two recordings of the same stretch of a level, one with the player's audio offset
at 0 and one with it set, and fails unless the music moved by the offset.

  offset_shift.py BASE_LAGS OFFSET_LAGS --offset MS [--tolerance MS] [--spread MS] [--min-kicks N]

Each file is what `audio_check.py --lags` wrote for a run: every timed kick with its pulse and how long
after the pulse's moment it was heard. A pulse heard in both runs gives one shift (the second run's delay
less the first's). A positive offset plays the music earlier, so its kicks are heard that much sooner:
the median shift must be minus the offset within --tolerance (default 5 ms), no shift may lie further
than --spread (default 10 ms) from the median, and at least --min-kicks (default 10) pulses must pair up.
"""
import json, sys


def load(path):
    lags = {}
    for line in open(path):
        if line.strip():
            e = json.loads(line)
            lags[(e['routine'], e['index'], e['run'])] = e['lag']
    return lags


def main(argv):
    args = argv[1:]
    def opt(name, default):
        return args[args.index(name) + 1] if name in args else default
    try:
        base_path, other_path = args[0], args[1]
        offset = float(opt('--offset', 'x')) / 1000.0
        tolerance = float(opt('--tolerance', '5')) / 1000.0
        spread_limit = float(opt('--spread', '10')) / 1000.0
        min_kicks = int(opt('--min-kicks', '10'))
    except (IndexError, ValueError):
        print('usage: ' + __doc__.strip().splitlines()[3].strip()); return 2
    base, other = load(base_path), load(other_path)
    pulses = sorted(set(base) & set(other), key=lambda k: (k[2], k[1], k[0]))
    shifts = sorted(other[k] - base[k] for k in pulses)
    if len(shifts) < min_kicks:
        print('FAIL: only %d pulses were timed in both runs (at least %d are needed)' % (len(shifts), min_kicks)); return 1
    n = len(shifts)
    median = shifts[n // 2] if n % 2 else (shifts[n // 2 - 1] + shifts[n // 2]) / 2
    spread = max(abs(s - median) for s in shifts)
    quartiles = (shifts[n // 4], shifts[(3 * n) // 4])
    expected = -offset + 0.0  # no "-0"
    print('offset %+.0f ms: %d pulses in both runs, the kicks moved %+.2f ms (median; expected %+.0f ms, off by %.2f ms);'
          ' middle half %+.2f..%+.2f ms, every one within %.2f ms of the median'
          % (offset * 1000, n, median * 1000, expected * 1000, abs(median - expected) * 1000,
             quartiles[0] * 1000, quartiles[1] * 1000, spread * 1000))
    failed = False
    if abs(median - expected) > tolerance:
        print('FAIL: the music moved %+.2f ms, not %+.0f ms within %.0f ms' % (median * 1000, expected * 1000, tolerance * 1000)); failed = True
    if spread > spread_limit:
        print('FAIL: a kick moved %.2f ms more or less than the others (at most %.0f ms allowed)' % (spread * 1000, spread_limit * 1000)); failed = True
    return 1 if failed else 0


if __name__ == '__main__':
    sys.exit(main(sys.argv))
