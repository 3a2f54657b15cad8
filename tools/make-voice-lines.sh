#!/usr/bin/env bash
# Makes the speed-level announcements (src/Quadrun.Game/Resources/Voice/*.wav) with the espeak-ng
# speech synthesizer (Debian package "espeak-ng"). Run once after changing a line; the files are
# committed, so building and playing the game needs no synthesizer.
#   tools/make-voice-lines.sh
# Each line: espeak-ng's US English voice, slower and a little lower than its default, then
# trimmed of leading and trailing silence and peak-normalised, at half espeak-ng's rate (16-bit mono PCM, 11025 Hz).
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Quadrun.Game/Resources/Voice
mkdir -p "$out"
command -v espeak-ng >/dev/null || { echo "espeak-ng is not installed (apt-get install espeak-ng)" >&2; exit 1; }

lines=(
  "Level1|Get ready."
  "Level2|Level two. Warming up."
  "Level3|Level three."
  "Level4|Level four. Hyper!"
  "Level5|Level five."
  "Level6|Level six. Overdrive!"
  "Level7|Level seven. Beyond!"
)
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
for entry in "${lines[@]}"; do
  name=${entry%%|*}; text=${entry#*|}
  espeak-ng -v en-us -s 140 -p 38 -a 180 -w "$tmp/$name.wav" "$text"
  python3 - "$tmp/$name.wav" "$out/$name.wav" <<'PY'
import sys, wave, struct
src, dst = sys.argv[1], sys.argv[2]
with wave.open(src, 'rb') as w:
    rate, width, channels = w.getframerate(), w.getsampwidth(), w.getnchannels()
    data = w.readframes(w.getnframes())
assert width == 2 and channels == 1, "expected 16-bit mono from espeak-ng"
s = list(struct.unpack('<%dh' % (len(data) // 2), data))
quiet = 300
first = next((i for i, v in enumerate(s) if abs(v) > quiet), 0)
last = len(s) - next((i for i, v in enumerate(reversed(s)) if abs(v) > quiet), 0)
pad = rate // 50
s = s[max(0, first - pad):min(len(s), last + pad)]
# Half the rate (a pair average is the low-pass): speech stays clear and the files stay small.
s = [(s[i] + s[i + 1]) // 2 for i in range(0, len(s) - 1, 2)]
rate //= 2
peak = max(1, max(abs(v) for v in s))
k = 29000 / peak
s = [max(-32768, min(32767, int(round(v * k)))) for v in s]
with wave.open(dst, 'wb') as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
    w.writeframes(struct.pack('<%dh' % len(s), *s))
PY
  echo "$out/$name.wav: $text"
done
