#!/usr/bin/env python3
"""Checks a recording of the game's sound (16-bit mono WAV or raw s16le at 44.1 kHz).

  audio_check.py RECORDING [--raw] [--events EVENTS --start UNIX_TIME --clip PICKUP.wav]
                 [--trace TRACE --timeline TIMELINE.json --kick KICK.wav [--music-offset MS] [--lags FILE]]
                 [--bpm BPM] [--list]

Prints the RMS level (fails when silent) and, given the game's audio event log (--audio-log), the
wall-clock time of the recording's first sample and the pick-up sound itself (from
`quadrun export-sound Pickup FILE`), how long after the frame that queued it each pick-up is heard.
Sounds are placed by matched filtering: the lag where the recording best correlates with the clip's
own waveform, which does not depend on levels or on the music playing under it.

Given also the run's trace (--trace), the level's timeline (`quadrun --dump-timeline NAME`) and the
kick (`quadrun export-sound Kick FILE`), it checks that the music's beats fall on the show's pulses:
each pulse's moment in game time (its routine's start plus the step's start) is placed in wall time
by the frame clock of the event log, and the kick is searched for around it. The kicks must all be
heard, and land within 10 ms of the pulses, counted from their common delay (the sound output's own
latency, which every sound has: it is printed beside the pick-ups' delay). Pulses during a
slow-motion spell are not timed (the music plays slowed, as the world is); those after a pause or a
spell are listed apart. --music-offset gives the player's audio offset the run had (the music is played
that much earlier than the show): the kicks are then looked for that much before the pulses, and the
delay printed is still counted from the pulses. --lags writes each timed kick as a JSON line (the pulse,
its game time and how long after its moment the kick was heard), for tools/offset_shift.py.

Without a trace, --bpm checks that the kicks of a steady track are evenly spaced; onsets within
300 ms after a pick-up are left out (a pick-up is not a beat).
"""
import json, math, operator, struct, sys, wave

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

def kick_onsets(x):
    """Onsets of the low band: its envelope (fast attack, slow release) first crossing half its peak
    after it fell below 30 %, then 150 ms of hold-off so one kick counts once."""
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
    onsets, hold, armed = [], 0, True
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
    return onsets


def pulse_moments(trace_path, timeline_path):
    """(game time, routine, index, run) of every pulse the run showed, at its exact moment: the start of
    the routine's run (its step 0 in the trace) plus the step's start in the timeline; run counts the
    routine's runs from 0, so a pulse of one run matches the same pulse of another."""
    tl = json.load(open(timeline_path))
    starts, pulsing = {}, set()
    for r in tl['routines']:
        for st in r['steps']:
            starts[(r['name'], st['index'])] = st['start']
            if any(a.get('kind') == 'pulse' for a in st['actions']):
                pulsing.add((r['name'], st['index']))
    run_start, runs, out = {}, {}, []
    for line in open(trace_path):
        e = json.loads(line)
        if e.get('event') != 'step':
            continue
        key = (e['routine'], e['index'])
        if e['index'] == 0:
            run_start[e['routine']] = e['time']
            runs[e['routine']] = runs.get(e['routine'], -1) + 1
        if key in pulsing and e['routine'] in run_start:
            out.append((run_start[e['routine']] + starts[key], e['routine'], e['index'], runs[e['routine']]))
    return out


def frame_clock(events_path):
    """Per frame: (wall time its clock was read, game time, time scale), in order."""
    frames = []
    for line in open(events_path):
        f = line.split()
        if len(f) >= 7 and f[1] == 'frame':
            frames.append((float(f[0]), float(f[4]), float(f[6])))
    return frames


def wall_of(frames, game_time):
    """The wall time at which the game clock passed game_time (between the frames around it), and the
    time scale it ran at there."""
    lo, hi = 0, len(frames) - 1
    if not frames or game_time > frames[-1][1] or game_time < frames[0][1]:
        return None, None
    while hi - lo > 1:
        mid = (lo + hi) // 2
        if frames[mid][1] < game_time:
            lo = mid
        else:
            hi = mid
    (w0, g0, _), (w1, g1, s1) = frames[lo], frames[hi]
    if g1 <= g0:
        return w1, s1
    return w0 + (w1 - w0) * (game_time - g0) / (g1 - g0), frames[lo][2]


def masking_cues(events_path):
    """Wall times of the cues whose low sweep or boom would pass for a kick: slow-motion in and out, the explosion."""
    out = []
    for line in open(events_path):
        f = line.split()
        if len(f) >= 3 and f[1] == 'oneshot' and f[2] in ('SlowIn', 'SlowOut', 'Explosion'):
            out.append(float(f[0]))
    return out


def check_beats(x, t0, events_path, trace_path, timeline_path, kick, pickup_median, listing, music_offset=0.0, lags_path=None):
    """True when the beat check fails. music_offset (seconds): the player's audio offset in the run."""
    frames = frame_clock(events_path)
    if not frames:
        print('FAIL: the event log has no frame clock'); return True
    head = kick[:int(0.025 * RATE)]
    # Paused and slowed stretches of the run, in wall time.
    held, slow = [], []
    for (w0, g0, s0), (w1, g1, s1) in zip(frames, frames[1:]):
        if s0 == 0:
            held.append(w1)
        elif s0 < 0.999:
            slow.append(w1)
    cues = masking_cues(events_path)
    # Pick-ups and flips are brief and bright: a kick under one is still found, with a weaker match.
    effects = [float(l.split()[0]) for l in open(events_path)
               if len(l.split()) >= 3 and l.split()[1] == 'oneshot' and l.split()[2] in ('Pickup', 'Flip')]
    candidates, skipped, cut, masked = [], 0, 0, 0
    for game_time, routine, index, run in pulse_moments(trace_path, timeline_path):
        wall, scale = wall_of(frames, game_time)
        if wall is None:
            continue
        if scale is None or scale < 0.999:
            skipped += 1
            continue
        # The kick is due the player's offset before the pulse; what it meets is judged where it is heard.
        wall -= music_offset
        # A kick that begins as the game pauses is cut by the pause and heard out after it.
        if any(0 <= h - wall < 0.08 for h in held):
            cut += 1
            continue
        if any(-0.1 < wall - c < 0.8 for c in cues):
            masked += 1
            continue
        centre = int((wall - t0) * RATE)
        if centre - int(0.06 * RATE) < 0 or centre + int(0.1 * RATE) + len(head) > len(x):
            continue
        after_pause = any(0 < wall - h < 3 for h in held)
        after_slow = any(0 < wall - s < 3 for s in slow)
        under = any(-0.05 < wall - e < 0.35 for e in effects)
        candidates.append((centre, wall - t0, (routine, index, run, game_time), after_pause, after_slow, under))
    if not candidates:
        print('beats: no pulse of the show was in the recording'); return False
    # First the common delay, from every kick searched for widely; then each kick near it, so another
    # low sound close by cannot pass for it. A kick that is not within 20 ms of the delay is not found.
    wide = []
    for centre, *rest in candidates:
        if rest[-1]:
            continue
        lag, c = find_clip(x, head, centre, int(0.04 * RATE), int(0.08 * RATE))
        if lag is not None and c >= 0.5:
            wide.append(lag)
    if not wide:
        print('FAIL: no kick of the music was found on the show\'s pulses'); return True
    wide.sort()
    common_lag = wide[len(wide) // 2]
    measured, unheard = [], []
    for centre, rel, pulse, ap, asl, under in candidates:
        lag, c = find_clip(x, head, centre + common_lag, int(0.02 * RATE), int(0.02 * RATE))
        if lag is None or c < (0.3 if under else 0.5):
            unheard.append((rel, c))
            continue
        measured.append(((lag + common_lag) / RATE, rel, pulse, ap, asl, c))
    lags = sorted(m[0] for m in measured) or [common_lag / RATE]
    common = lags[len(lags) // 2]
    spread = max((abs(m[0] - common) for m in measured), default=0.0)
    # The recorder's sample clock and the wall clock drift apart at a steady rate (the sink paces itself);
    # the delay is taken as that straight line, and each kick's distance from it is its error.
    n = len(measured)
    if n >= 2:
        mt = sum(m[1] for m in measured) / n
        ml = sum(m[0] for m in measured) / n
        var = sum((m[1] - mt) ** 2 for m in measured)
        slope = sum((m[1] - mt) * (m[0] - ml) for m in measured) / var if var > 0 else 0.0
    else:
        mt, ml, slope = 0.0, common, 0.0
    def off(m):
        return m[0] - (ml + slope * (m[1] - mt))
    worst = max((abs(off(m)) for m in measured), default=0.0)
    print('beats: %d kicks on the show\'s pulses, heard %.1f ms after their moment (median; %.2f ms at most from it);'
          ' against the recorder\'s drift of %+.0f ppm every one within %.2f ms'
          % (len(measured), (common - music_offset) * 1000, spread * 1000, slope * 1e6, worst * 1000))
    if music_offset:
        print('  with the audio offset of %+.0f ms (the music played %.0f ms %s)'
              % (music_offset * 1000, abs(music_offset) * 1000, 'earlier' if music_offset > 0 else 'later'))
    if lags_path:
        with open(lags_path, 'w') as out:
            for lag, rel, (routine, index, run, game_time), ap, asl, c in measured:
                out.write(json.dumps({'routine': routine, 'index': index, 'run': run, 'game_time': round(game_time, 6),
                                      'lag': round(lag - music_offset, 7), 'correlation': round(c, 3)}) + '\n')
    if pickup_median is not None:
        print('  the pick-ups came %.1f ms after their frames: the output\'s own delay' % (pickup_median * 1000))
    for label, pick in (('after a pause', 3), ('after a slow-motion spell', 4)):
        group = [m for m in measured if m[pick]]
        if group:
            print('  %s (3 s): %d kicks, off by at most %.2f ms' % (label, len(group), max(abs(off(m)) for m in group) * 1000))
    if skipped:
        print('  %d pulses fell in a slow-motion spell (the track plays slowed with the world) and are not timed' % skipped)
    if cut:
        print('  %d pulses fell on the moment of a pause (their kick is cut by it) and are not timed' % cut)
    if masked:
        print('  %d pulses fell under a slow-motion cue or an explosion (a low sweep or boom) and are not timed' % masked)
    if listing:
        for lag, rel, (routine, index, _, _), ap, asl, c in measured:
            m = (lag, rel)
            print('  pulse %s[%d] at %.3f s: kick %+.2f ms off (correlation %.2f)%s%s'
                  % (routine, index, rel, off(m) * 1000, c, ' after pause' if ap else '', ' after slow motion' if asl else ''))
    if unheard:
        print('FAIL: %d pulse(s) without a kick within 20 ms of the others\' delay: %s'
              % (len(unheard), ', '.join('%.3f s' % u for u, _ in unheard[:10]))); return True
    if worst > 0.010:
        print('FAIL: a beat is more than 10 ms off the pulses'); return True
    return False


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

    events, start = opt('--events'), opt('--start')
    t0 = float(start) if start else None
    pickups = []
    if events and t0 is not None:
        pickups = [float(l.split()[0]) - t0 for l in open(events) if ' oneshot Pickup' in l]

    bpm = float(opt('--bpm', '0'))
    if bpm > 0:
        onsets = kick_onsets(x)
        # A pick-up is loud enough to pass for an onset: onsets just after one are not beats.
        onsets = [t for t in onsets if not any(0 <= t - p < 0.3 for p in pickups)]
        if len(onsets) >= 4:
            expected = 60.0 / bpm
            beats = [b - a for a, b in zip(onsets, onsets[1:]) if abs((b - a) - expected) < expected * 0.5]
            dev = max(abs(g - expected) for g in beats) if beats else 0
            print('beats: %d onsets, expected spacing %.2f ms, largest deviation %.2f ms' % (len(onsets), expected * 1000, dev * 1000))
            if '--list' in args:
                print('  onsets (s): ' + ' '.join('%.4f' % t for t in onsets))
            if dev > 0.010:
                print('FAIL: beats not evenly spaced within 10 ms'); return 1
        else:
            print('beats: too few onsets found (%d)' % len(onsets))

    clip_path = opt('--clip')
    pickup_median = None
    failed = False
    if events and t0 is not None and clip_path:
        clip = load(clip_path, False)
        delays, unheard, outside = [], [], 0
        for rel in pickups:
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
            pickup_median = ds[len(ds) // 2]
            print('pick-ups: %d heard, delay from the scoring frame: median %.1f ms, max %.1f ms' % (len(ds), ds[len(ds) // 2] * 1000, ds[-1] * 1000))
            if '--list' in args:
                for d, c, rel in delays:
                    print('  pick-up at %.3f s: heard %.1f ms later (correlation %.2f)' % (rel, d * 1000, c))
        if outside:
            print('pick-ups: %d outside the recording' % outside)
        if unheard:
            print('FAIL: %d pick-up(s) not heard within 200 ms: %s' % (len(unheard), ', '.join('%.3f s' % r for r in unheard))); failed = True
        if delays and max(d for d, _, _ in delays) > 0.050:
            print('FAIL: a pick-up sound came later than 50 ms'); failed = True
        if not delays:
            print('pick-ups: none in the recording (%d in the log)' % len(pickups))

    trace, timeline, kick_path = opt('--trace'), opt('--timeline'), opt('--kick')
    if trace and timeline and kick_path and events and t0 is not None:
        try:
            music_offset = float(opt('--music-offset', '0')) / 1000.0
        except ValueError:
            music_offset = math.nan
        if not math.isfinite(music_offset):
            print('FAIL: --music-offset must be a number of milliseconds'); return 1
        if check_beats(x, t0, events, trace, timeline, load(kick_path, False), pickup_median, '--list' in args,
                       music_offset, opt('--lags')):
            failed = True
    if failed:
        return 1
    print('OK')
    return 0

if __name__ == '__main__':
    sys.exit(main(sys.argv))
