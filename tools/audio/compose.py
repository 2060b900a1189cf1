#!/usr/bin/env python3
"""Composes the game's music and sound effects and renders them with SoX.

Every sound is synthesized from oscillators and noise by `sox`; this script only holds the scores
and the instrument recipes and turns them into SoX command lines. It writes 16-bit mono 44.1 kHz
WAV masters into the work directory given on the command line; generate.sh encodes them.

Sample-exact timing: every duration is an integer number of samples (the tempos are chosen so that
a sixteenth note is a whole number of samples), so a loop is exactly as long as its score.

Clean loops: a monophonic voice is a chain of notes that each start and end at zero amplitude.
Effects with memory (filters, reverb, tremolo) run over three copies of the loop and the middle
copy is kept, so the tail that crosses the loop point is already present at the start.

Determinism: SoX runs with -R (fixed noise seeds) and -D (no dither), all numbers are written with
a fixed number of decimals, and nothing depends on the clock or on dictionary order.

Standard library only; needs `sox` on PATH.
"""

from __future__ import annotations

import math
import re
import struct
import subprocess
import sys
import wave
from dataclasses import dataclass, field
from pathlib import Path

SR = 44100
# Intermediate files are 32-bit float for precision between steps. SoX still clips at full scale
# inside every step, hence HEADROOM below and sox() failing on any warning.
FLOAT = ["-e", "floating-point", "-b", "32"]
PCM16 = ["-e", "signed-integer", "-b", "16"]
PEAK_CEILING_DB = -3.0
# Oscillators and noise are rendered at half scale: a filter's overshoot or a sum of partials
# then stays inside SoX's fixed-point range. Every sound is normalized at the end anyway.
HEADROOM = 0.5
# A gentle bus compressor (3:1 above -18 dB) that keeps the music's loud moments together, then
# SoX's soft limiter rounding off the few millisecond-long peaks where kick, snare, bass and tune
# meet by up to 4 dB, so the music sits as loud as the effects under the same peak ceiling.
# No look-ahead: a delay would move the loop point off the bar line, where every note has
# released.
GLUE = ("compand", "0.005,0.12", "6:-60,-60,-18,-14,0,-8", "-2", "-60",
        "gain", "-n", "-1", "gain", "-l", "4")
# The level a mix is brought to before its master effects, so the compressor's thresholds
# mean the same thing for every track.
MIX_RMS_DB = -20.0


def sox(*args: object) -> None:
    """Runs SoX; a warning (clipping above all: SoX works in fixed point, even between float
    files) fails the build instead of passing a damaged sound on."""
    cmd = ["sox", "-D", "-R", "-V2", *[str(a) for a in args]]
    result = subprocess.run(cmd, capture_output=True, text=True)
    if result.returncode != 0 or result.stderr.strip():
        raise RuntimeError(f"{' '.join(cmd)}\n{result.stderr.strip()}")


def num(x: float) -> str:
    return f"{x:.6f}"


def samples(seconds: float) -> int:
    return int(round(seconds * SR))


def stat(path: Path) -> tuple[float, float, float]:
    """Returns (length in seconds, peak, RMS) of a file as SoX measures them."""
    out = subprocess.run(["sox", "-D", "-R", str(path), "-n", "stat"],
                         check=True, capture_output=True, text=True).stderr
    values: dict[str, float] = {}
    for line in out.splitlines():
        key, _, value = line.partition(":")
        try:
            values[key.strip()] = float(value.strip())
        except ValueError:
            continue
    peak = max(abs(values["Maximum amplitude"]), abs(values["Minimum amplitude"]))
    return values["Length (seconds)"], peak, values["RMS     amplitude"]


def frames(path: Path) -> int:
    return int(subprocess.run(["soxi", "-s", str(path)], check=True, capture_output=True,
                              text=True).stdout)


def db(x: float) -> float:
    return 20.0 * math.log10(max(x, 1e-12))


# ---------------------------------------------------------------------------------------------
# Instruments

@dataclass(frozen=True)
class Instrument:
    """A SoX recipe for one note.

    `partials` are (waveform, frequency ratio, gain) oscillators mixed into one channel; a ratio of
    0 means the frequency is taken from `fixed_freq` (for drums, where the note pitch is ignored).
    The envelope is a quarter-sine attack, an exponential decay reaching -60 dB after `t60`
    seconds (None for a sustained note) and a quarter-sine release that ends at silence exactly
    at the end of the note's slot, so consecutive notes join without a click.
    """

    partials: tuple[tuple[str, float, float], ...]
    attack: float = 0.005
    t60: float | None = None
    release: float = 0.03
    effects: tuple[str, ...] = ()
    # Drums and sweeps render a fixed length whatever the slot, then pad with silence.
    fixed: float | None = None
    fixed_freq: tuple[str, ...] = ()


def osc_args(inst: Instrument, freq: float) -> list[str]:
    args: list[str] = []
    for i, (shape, ratio, _gain) in enumerate(inst.partials):
        args.append(shape)
        if ratio > 0:
            args.append(num(freq * ratio))
        elif i < len(inst.fixed_freq) and inst.fixed_freq[i]:
            args.append(inst.fixed_freq[i])
    return args


def render_note(inst: Instrument, freq: float, n: int, vel: float, out: Path) -> None:
    channels = len(inst.partials)
    decay_len = samples(inst.t60 * 100.0 / 60.0) if inst.t60 else 0
    # The oscillators run at least until the decay has reached silence; a fixed-length sound
    # (a drum sweep) keeps its own length unless its decay is longer.
    length = max(samples(inst.fixed) if inst.fixed else n, decay_len)
    args: list[object] = ["-r", SR, "-c", channels, "-n", *FLOAT, out, "synth", f"{length}s"]
    args += osc_args(inst, freq)
    if channels > 1:
        args += ["remix", ",".join(f"{i + 1}v{num(g * HEADROOM)}"
                                   for i, (_, _, g) in enumerate(inst.partials))]
    else:
        args += ["vol", num(inst.partials[0][2] * HEADROOM)]
    args += list(inst.effects)
    attack = min(samples(inst.attack), max(n // 4, 1))
    if attack > 0:
        args += ["fade", "q", f"{attack}s"]
    if decay_len:
        # SoX's logarithmic fade falls 100 dB over its length, so stretching it to t60 * 100/60
        # puts -60 dB at t60.
        args += ["fade", "l", "0", f"{length}s", f"{decay_len}s"]
    args += ["pad", "0", f"{n - length}s"] if n > length else ["trim", "0", f"{n}s"]
    release = min(samples(inst.release), n - attack) if n > attack else 0
    if release > 0:
        args += ["fade", "q", "0", f"{n}s", f"{release}s"]
    args += ["vol", num(vel)]
    sox(*args)


def render_rest(n: int, out: Path) -> None:
    sox("-r", SR, "-c", 1, "-n", *FLOAT, out, "trim", "0", f"{n}s")


# ---------------------------------------------------------------------------------------------
# Scores

NOTE = re.compile(r"^([A-G])(#|b)?(-?\d)$")
SEMITONE = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def midi(name: str) -> int:
    m = NOTE.match(name)
    if not m:
        raise ValueError(f"not a note name: {name!r}")
    letter, accidental, octave = m.groups()
    shift = {"#": 1, "b": -1}.get(accidental or "", 0)
    return 12 * (int(octave) + 1) + SEMITONE[letter] + shift


def hz(note: int) -> float:
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


@dataclass
class Voice:
    """A monophonic line: (midi note or None for a rest, length in ticks, velocity)."""

    instrument: str
    gain: float
    events: list[tuple[int | None, int, float]] = field(default_factory=list)

    def line(self, text: str, vel: float = 1.0) -> "Voice":
        """Appends tokens NOTE:TICKS[:VEL]; NOTE is a name like F#4 or r for a rest."""
        for token in text.split():
            parts = token.split(":")
            ticks = int(parts[1])
            v = float(parts[2]) if len(parts) > 2 else vel
            self.events.append((None if parts[0] == "r" else midi(parts[0]), ticks, v))
        return self

    def hits(self, pattern: str, note: int = 60) -> "Voice":
        """Appends a drum pattern: one character per tick, 'x' a full hit, 'o' a soft one, '.' none.

        A hit sounds until the next one; ticks before the first hit are a rest.
        """
        pattern = pattern.replace(" ", "").replace("|", "")
        marks = [(i, c) for i, c in enumerate(pattern) if c in "xo"]
        if not marks or marks[0][0] > 0:
            self.events.append((None, marks[0][0] if marks else len(pattern), 1.0))
        for k, (i, c) in enumerate(marks):
            end = marks[k + 1][0] if k + 1 < len(marks) else len(pattern)
            self.events.append((note, end - i, 1.0 if c == "x" else 0.5))
        return self

    def ticks(self) -> int:
        return sum(t for _, t, _ in self.events)


@dataclass
class Track:
    name: str
    tick: int  # samples per tick (a sixteenth note)
    instruments: dict[str, Instrument]
    voices: list[Voice]
    master: tuple[str, ...]
    target_rms_db: float


class Renderer:
    def __init__(self, work: Path) -> None:
        self.work = work
        self.notes = work / "notes"
        self.notes.mkdir(parents=True, exist_ok=True)
        self._cache: dict[tuple[object, ...], Path] = {}

    def note(self, instruments: dict[str, Instrument], inst: str, note: int | None, n: int,
             vel: float) -> Path:
        key = (instruments[inst] if note is not None else None, note, n, round(vel, 4))
        if key in self._cache:
            return self._cache[key]
        path = self.notes / f"n{len(self._cache):05d}.wav"
        if note is None:
            render_rest(n, path)
        else:
            render_note(instruments[inst], hz(note), n, vel, path)
        self._cache[key] = path
        return path

    def voice(self, track: Track, index: int, voice: Voice) -> Path:
        files = [self.note(track.instruments, voice.instrument, note, ticks * track.tick, vel)
                 for note, ticks, vel in voice.events]
        out = self.work / f"{track.name}-v{index}.wav"
        sox(*files, *FLOAT, out)
        return out

    def track(self, track: Track) -> Path:
        lengths = {v.ticks() for v in track.voices}
        if len(lengths) != 1:
            raise ValueError(f"{track.name}: voices differ in length: "
                             f"{[v.ticks() for v in track.voices]}")
        loop = lengths.pop() * track.tick
        mixed = self.work / f"{track.name}-mix.wav"
        mix([self.voice(track, i, v) for i, v in enumerate(track.voices)], mixed,
            [v.gain for v in track.voices])
        _, _, rms = stat(mixed)
        looped = self.work / f"{track.name}-loop.wav"
        wrap(mixed, loop, ["gain", f"{MIX_RMS_DB - db(rms):.3f}", *track.master], looped, self.work,
             ease_edges=True)
        return looped


def wrap(src: Path, loop: int, effects: list[str], out: Path, work: Path,
         ease_edges: bool = False) -> None:
    """Runs effects over a periodic signal without a seam.

    The loop is played three times through the effects and the middle copy is kept, so the state
    the effects carry at the loop's end (reverb tail, filter memory) is already in its start.
    With `ease_edges` the last millisecond on each side is eased to zero: for MP3, whose players
    may leave the encoder's delay as a gap at the loop point, so that gap is a dip, not a click.
    The scores put the loop point where the notes have released anyway.
    """
    tripled = work / (out.stem + "-x3.wav")
    sox(src, src, src, *FLOAT, tripled, *effects)
    edge = samples(0.001)
    ease = ["fade", "h", f"{edge}s", f"{loop}s", f"{edge}s"] if ease_edges else []
    sox(tripled, *FLOAT, out, "trim", f"{loop}s", f"{loop}s", *ease)


def periodic_noise(kind: str, loop: int, effects: list[str], out: Path, work: Path,
                   overlap: float = 0.12) -> None:
    """Noise that repeats every `loop` samples without a seam.

    Noise of loop + overlap samples is rendered; its tail is cross-faded (equal power) into its
    head, so the sample after the last one is the natural continuation of the first.
    """
    x = samples(overlap)
    raw = work / (out.stem + "-raw.wav")
    sox("-r", SR, "-c", 1, "-n", *FLOAT, raw, "synth", f"{loop + x}s", kind, "vol", num(HEADROOM),
        *effects)
    head = work / (out.stem + "-head.wav")
    tail = work / (out.stem + "-tail.wav")
    body = work / (out.stem + "-body.wav")
    joined = work / (out.stem + "-join.wav")
    sox(raw, *FLOAT, head, "trim", "0", f"{x}s", "fade", "q", f"{x}s")
    sox(raw, *FLOAT, tail, "trim", f"{loop}s", f"{x}s", "fade", "q", "0", f"{x}s", f"{x}s")
    sox(raw, *FLOAT, body, "trim", f"{x}s", f"{loop - x}s")
    mix([head, tail], joined)
    sox(joined, body, *FLOAT, out)


def place(events: list[tuple[Path, float]], total: int, out: Path, work: Path) -> None:
    """Mixes one-shot sounds, each starting at its offset in seconds, into a file `total` long."""
    shifted = []
    for i, (path, start) in enumerate(events):
        p = work / f"{out.stem}-p{i:03d}.wav"
        at = samples(start)
        end = at + frames(path)
        fit = ["pad", f"{at}s", f"{total - end}s"] if end <= total else \
            ["pad", f"{at}s", "trim", "0", f"{total}s"]
        sox(path, *FLOAT, p, *fit)
        shifted.append(p)
    mix(shifted, out)


def mix(files: list[Path], out: Path, gains: list[float] | None = None) -> None:
    """Sums files sample by sample (SoX's -m needs two inputs at least; one is copied)."""
    if len(files) == 1:
        sox("-v", num(gains[0] if gains else 1.0), files[0], *FLOAT, out)
        return
    args: list[object] = ["-m"]
    for i, f in enumerate(files):
        args += ["-v", num(gains[i] if gains else 1.0), f]
    sox(*args, *FLOAT, out)


def seam(path: Path) -> str:
    """Compares the step from the last sample back to the first with the steps inside the file.

    A click at the loop point shows as a wrap step far above the largest step the music makes.
    """
    with wave.open(str(path), "rb") as w:
        frames = w.readframes(w.getnframes())
    x = struct.unpack(f"<{len(frames) // 2}h", frames)
    steps = sorted(abs(x[i + 1] - x[i]) for i in range(len(x) - 1))
    wrap_step = abs(x[0] - x[-1])
    return f"seam step {wrap_step} (median step {steps[len(steps) // 2]}, largest {steps[-1]})"


def finish(src: Path, out: Path, target_rms_db: float, loop: bool = False) -> None:
    """Writes the 16-bit master: gain towards the target RMS, never above the peak ceiling."""
    _, peak, rms = stat(src)
    gain = min(target_rms_db - db(rms), PEAK_CEILING_DB - db(peak))
    out.parent.mkdir(parents=True, exist_ok=True)
    sox(src, *PCM16, out, "gain", f"{gain:.3f}")
    length, peak2, rms2 = stat(out)
    print(f"  {out.name:16s} {length:7.3f} s  peak {db(peak2):6.2f} dBFS  RMS {db(rms2):6.2f} dBFS"
          f"{'  loop, ' + seam(out) if loop else ''}")


# ---------------------------------------------------------------------------------------------
# Music

def voicings(chords: list[tuple[str, int]], gain: float, instrument: str,
             vel: float = 1.0) -> list[Voice]:
    """Splits a chord progression (voicing "C4 E4 G4", ticks) into one voice per chord tone."""
    size = len(chords[0][0].split())
    voices = [Voice(instrument, gain) for _ in range(size)]
    for notes, ticks in chords:
        names = notes.split()
        if len(names) != size:
            raise ValueError(f"voicing {notes!r} has {len(names)} notes, expected {size}")
        for v, name in zip(voices, names):
            v.line(f"{name}:{ticks}", vel)
    return voices


def stabs(chords: list[tuple[str, int]], rhythm: str, gain: float, instrument: str) -> list[Voice]:
    """Chord tones played on a rhythm (one character per tick, as in Voice.hits) in every chord."""
    size = len(chords[0][0].split())
    voices = [Voice(instrument, gain) for _ in range(size)]
    for notes, ticks in chords:
        pattern = (rhythm * (ticks // len(rhythm) + 1))[:ticks]
        for v, name in zip(voices, notes.split()):
            v.hits(pattern, midi(name))
    return voices


def menu_track() -> Track:
    # 98 bpm: a sixteenth is 6750 samples; 8 bars of 4/4 = 19.59 s. C major, I-vi-IV-V.
    inst = {
        "harp": Instrument((("pluck", 1, 0.55), ("sine", 1, 0.5), ("sine", 2, 0.08)),
                           attack=0.003, t60=1.6, release=0.04, effects=("lowpass", "3200")),
        "pad": Instrument((("triangle", 1, 0.5), ("triangle", 1.004, 0.5)),
                          attack=0.25, release=0.35, effects=("lowpass", "1500")),
        "bass": Instrument((("sine", 1, 0.8), ("triangle", 1, 0.3)),
                           attack=0.01, t60=2.0, release=0.06, effects=("lowpass", "700")),
        "kick": Instrument((("sine", 0, 1.0),), attack=0.002, t60=0.3, release=0.02,
                           fixed=0.25, fixed_freq=("110-45",)),
        "shaker": Instrument((("whitenoise", 0, 1.0),), attack=0.006, t60=0.07, release=0.01,
                             fixed=0.08, effects=("highpass", "5000", "lowpass", "9000")),
    }
    chords = [("C4 E4 G4", 16), ("C4 E4 A4", 16), ("C4 F4 A4", 16), ("B3 D4 G4", 16),
              ("C4 E4 G4", 16), ("B3 E4 G4", 16), ("C4 F4 A4", 16), ("B3 D4 G4", 16)]
    melody = Voice("harp", 1.0).line(
        "E5:3 D5:1 C5:4 G5:6 E5:2 "
        "A5:4 G5:2 E5:2 C5:8 "
        "F5:3 E5:1 D5:4 A5:4 G5:2 F5:2 "
        "D5:6 E5:2 D5:4 B4:4 "
        "E5:3 D5:1 C5:4 G5:6 A5:2 "
        "B5:4 G5:2 E5:2 G5:8 "
        "A5:3 G5:1 F5:4 C6:4 A5:4 "
        "G5:6 F5:2 D5:4 B4:2 D5:2")
    # A quiet guitar-like broken chord an octave under the tune.
    arp = Voice("harp", 0.45)
    for notes, _ in chords:
        a, b, c = notes.split()
        arp.line(f"{a}:2 {c}:2 {b}:2 {c}:2 " * 2)
    bass = Voice("bass", 0.6)
    for root, fifth in [("C3", "G2"), ("A2", "E2"), ("F2", "C3"), ("G2", "D3"),
                        ("C3", "G2"), ("E2", "B2"), ("F2", "C3"), ("G2", "D3")]:
        bass.line(f"{root}:6 {root}:2:0.7 {fifth}:8")
    kick = Voice("kick", 0.4).hits("x.......o......." * 8)
    shaker = Voice("shaker", 0.8).hits("..o...x...o...x." * 8)
    voices = [melody, arp, bass, kick, shaker, *voicings(chords, 0.16, "pad")]
    return Track("menu", 6750, inst, voices,
                 ("highpass", "35", "reverb", "45", "50", "80", "100", "12", "-4", *GLUE), -15.0)


def level_track() -> Track:
    # 140 bpm: a sixteenth is 4725 samples; 16 bars of 4/4 = 27.43 s. A minor, driving.
    inst = {
        "lead": Instrument((("square", 1, 0.45), ("sawtooth", 1.003, 0.25), ("sine", 1, 0.4)),
                           attack=0.004, t60=1.0, release=0.025, effects=("lowpass", "2600")),
        "stab": Instrument((("sawtooth", 1, 0.6), ("square", 0.5, 0.2)),
                           attack=0.003, t60=0.35, release=0.02, effects=("lowpass", "1800")),
        "pad": Instrument((("triangle", 1, 0.5), ("triangle", 0.996, 0.5)),
                          attack=0.12, release=0.2, effects=("lowpass", "1200")),
        "bass": Instrument((("sawtooth", 1, 0.45), ("sine", 1, 0.7)),
                           attack=0.004, t60=0.8, release=0.02, effects=("lowpass", "650")),
        "kick": Instrument((("sine", 0, 1.0),), attack=0.001, t60=0.25, release=0.015,
                           fixed=0.2, fixed_freq=("160-46",)),
        "snare": Instrument((("whitenoise", 0, 0.7), ("triangle", 0, 0.45)), attack=0.001,
                            t60=0.16, release=0.02, fixed=0.2, fixed_freq=("", "190"),
                            effects=("highpass", "220", "lowpass", "7500")),
        "hat": Instrument((("whitenoise", 0, 1.0),), attack=0.001, t60=0.045, release=0.008,
                          fixed=0.06, effects=("highpass", "7500")),
    }
    prog = ["A3 C4 E4", "A3 C4 F4", "G3 C4 E4", "G3 B3 D4", "A3 C4 E4", "A3 C4 F4", "G3 B3 D4",
            "G#3 B3 E4",
            "A3 C4 F4", "G3 B3 D4", "A3 C4 E4", "A3 C4 E4", "A3 D4 F4", "G3 B3 E4", "A3 C4 F4",
            "G#3 B3 E4"]
    chords = [(c, 16) for c in prog]
    lead = Voice("lead", 0.6).line(
        "A4:2 C5:2 E5:2 A5:2 G5:3 E5:1 r:2 E5:2 "
        "F5:3 E5:1 C5:2 A4:2 C5:4 r:2 C5:2 "
        "E5:2 G5:2 C6:2 G5:2 E5:3 D5:1 r:2 C5:2 "
        "D5:4 B4:2 G4:2 B4:2 D5:2 G5:4 "
        "A4:2 C5:2 E5:2 A5:2 B5:3 A5:1 r:2 G5:2 "
        "A5:3 G5:1 F5:2 C5:2 F5:4 r:2 E5:2 "
        "D5:2 G5:2 B5:2 G5:2 D5:3 B4:1 r:2 D5:2 "
        "E5:4 G#5:4 B5:4 G#5:2 E5:2 "
        "C6:2 C6:2 A5:2 C6:2 r:2 A5:2 F5:2 A5:2 "
        "B5:2 B5:2 G5:2 B5:2 r:2 G5:2 D5:2 G5:2 "
        "C6:2 C6:2 A5:2 C6:2 E6:4 C6:2 A5:2 "
        "B5:3 A5:1 G5:2 E5:2 A5:6 r:2 "
        "F5:2 F5:2 D5:2 F5:2 A5:4 F5:2 D5:2 "
        "G5:2 G5:2 E5:2 G5:2 B5:4 G5:2 E5:2 "
        "A5:2 C6:2 A5:2 F5:2 C5:2 F5:2 A5:2 C6:2 "
        "B5:4 G#5:2 E5:2 D5:2 B4:2 G#4:2 B4:2")
    bass = Voice("bass", 0.9)
    roots = ["A2", "F2", "C3", "G2", "A2", "F2", "G2", "E2",
             "F2", "G2", "A2", "A2", "D2", "E2", "F2", "E2"]
    for r in roots:
        up = f"{r[:-1]}{int(r[-1]) + 1}"
        bass.line(f"{r}:2 {r}:2:0.7 {up}:2:0.8 {r}:2:0.7 {r}:2 {r}:2:0.7 {up}:2:0.8 {r}:2:0.7")
    kick = Voice("kick", 0.7).hits("x...x...x...x..." * 16)
    snare = Voice("snare", 1.1).hits(("....x.......x..." * 3 + "....x.......x.oo") * 4)
    hat = Voice("hat", 0.5).hits("o.x.o.x.o.x.o.xo" * 16)
    voices = [lead, bass, kick, snare, hat,
              *stabs(chords, "..x...x...x...x.", 0.35, "stab"),
              *voicings(chords, 0.07, "pad")]
    return Track("level", 4725, inst, voices,
                 ("highpass", "35", "reverb", "25", "50", "50", "100", "0", "-8", *GLUE), -14.5)


def about_track() -> Track:
    # 84 bpm: a sixteenth is 7875 samples; 8 bars of 3/4 = 17.14 s. F major, a slow waltz.
    inst = {
        "box": Instrument((("sine", 1, 0.75), ("sine", 3, 0.08), ("sine", 4.0, 0.05)),
                          attack=0.002, t60=1.8, release=0.05),
        "keys": Instrument((("sine", 1, 0.7), ("sine", 2, 0.15), ("triangle", 1, 0.2)),
                           attack=0.006, t60=0.9, release=0.05, effects=("lowpass", "2500")),
        "pad": Instrument((("triangle", 1, 0.5), ("triangle", 1.004, 0.5)),
                          attack=0.4, release=0.4, effects=("lowpass", "1100")),
        "bass": Instrument((("sine", 1, 0.85), ("triangle", 1, 0.25)),
                           attack=0.012, t60=2.6, release=0.08, effects=("lowpass", "600")),
    }
    chords = [("A3 C4 F4", 12), ("A3 D4 F4", 12), ("Bb3 D4 F4", 12), ("G3 C4 E4", 12),
              ("A3 C4 F4", 12), ("A3 C4 E4", 12), ("Bb3 D4 G4", 12), ("Bb3 C4 E4", 12)]
    melody = Voice("box", 0.8).line(
        "A5:4 G5:2 A5:2 C6:4 "
        "D6:4 C6:2 A5:2 F5:4 "
        "D5:4 F5:2 Bb5:2 A5:2 G5:2 "
        "G5:8 E5:4 "
        "A5:4 G5:2 A5:2 C6:4 "
        "E6:4 D6:2 C6:2 A5:4 "
        "Bb5:4 A5:2 G5:2 D5:4 "
        "C6:4 Bb5:2 G5:2 E5:4")
    # Oom-pah-pah: the root on the first beat, soft chord tones on the second and third.
    keys = stabs(chords, "....o...o...", 0.7, "keys")
    bass = Voice("bass", 0.6)
    for r in ["F2", "D2", "Bb2", "C3", "F2", "A2", "G2", "C3"]:
        bass.line(f"{r}:12")
    voices = [melody, bass, *keys, *voicings(chords, 0.1, "pad")]
    return Track("about", 7875, inst, voices,
                 ("highpass", "35", "reverb", "60", "40", "90", "100", "20", "-3", *GLUE), -15.5)


# ---------------------------------------------------------------------------------------------
# Sound effects

def sfx_note(r: Renderer, inst: Instrument, note: str | float, seconds: float, vel: float,
             name: str) -> Path:
    out = r.work / f"{name}.wav"
    freq = hz(midi(note)) if isinstance(note, str) else note
    render_note(inst, freq, samples(seconds), vel, out)
    return out


def make_button(r: Renderer, out: Path) -> None:
    # A soft pop: a fast downward sine sweep with a breath of noise on the attack.
    pop = Instrument((("sine", 0, 1.0), ("sine", 0, 0.3)), attack=0.001, t60=0.07, release=0.01,
                     fixed=0.09, fixed_freq=("1100-320", "2200-640"), effects=("lowpass", "4000"))
    air = Instrument((("whitenoise", 0, 1.0),), attack=0.0005, t60=0.012, release=0.003,
                     fixed=0.02, effects=("highpass", "2500", "lowpass", "6000"))
    total = samples(0.1)
    parts = [(sfx_note(r, pop, 0.0, 0.1, 1.0, "button-pop"), 0.0),
             (sfx_note(r, air, 0.0, 0.1, 0.15, "button-air"), 0.0)]
    mixed = r.work / "button-mix.wav"
    place(parts, total, mixed, r.work)
    finish(mixed, out, -14.0)


def make_click(r: Renderer, out: Path) -> None:
    # A dry tick: a short high tone and a noise transient, 30 ms.
    tone = Instrument((("sine", 1, 0.8), ("sine", 1.5, 0.3)), attack=0.0003, t60=0.018,
                      release=0.003)
    grit = Instrument((("whitenoise", 0, 1.0),), attack=0.0002, t60=0.006, release=0.002,
                      fixed=0.01, effects=("highpass", "4000"))
    total = samples(0.03)
    parts = [(sfx_note(r, tone, 2600.0, 0.03, 1.0, "click-tone"), 0.0),
             (sfx_note(r, grit, 0.0, 0.03, 0.3, "click-grit"), 0.0)]
    mixed = r.work / "click-mix.wav"
    place(parts, total, mixed, r.work)
    finish(mixed, out, -14.0)


def make_success(r: Renderer, out: Path) -> None:
    # A bright rising arpeggio that lands on a ringing major chord with a sparkle on top.
    bell = Instrument((("sine", 1, 0.7), ("sine", 2, 0.18), ("sine", 3, 0.08), ("triangle", 1, 0.1)),
                      attack=0.002, t60=1.1, release=0.08)
    sparkle = Instrument((("sine", 1, 0.6), ("sine", 2.76, 0.12)), attack=0.001, t60=0.5,
                         release=0.05)
    step = 0.09
    events: list[tuple[Path, float]] = []
    for i, n in enumerate(["C5", "E5", "G5", "C6"]):
        events.append((sfx_note(r, bell, n, 1.55 - i * step, 0.75, f"success-a{i}"), i * step))
    land = 4 * step
    for i, n in enumerate(["E6", "G6", "C7"]):
        events.append((sfx_note(r, bell, n, 1.55 - land, 0.45, f"success-c{i}"), land))
    for i, n in enumerate(["G7", "C8", "E8"]):
        t = land + 0.06 + i * 0.07
        events.append((sfx_note(r, sparkle, n, 1.55 - t, 0.25, f"success-s{i}"), t))
    mixed = r.work / "success-mix.wav"
    place(events, samples(1.55), mixed, r.work)
    verb = r.work / "success-verb.wav"
    sox(mixed, *FLOAT, verb, "reverb", "35", "50", "60", "100", "0", "-6",
        "fade", "q", "0", f"{samples(1.55)}s", f"{samples(0.25)}s")
    finish(verb, out, -15.0)


def make_fail(r: Renderer, out: Path) -> None:
    # "Wah, wah, wah, waaah": three falling brass-like steps and a long note that droops.
    horn = Instrument((("sawtooth", 1, 0.5), ("square", 1, 0.2), ("sine", 1, 0.5)),
                      attack=0.03, release=0.08, effects=("lowpass", "1300"))
    droop = Instrument((("sawtooth", 0, 0.5), ("square", 0, 0.2), ("sine", 0, 0.5)),
                       attack=0.03, release=0.35, fixed=0.75,
                       fixed_freq=("329.63:293.66", "329.63:293.66", "329.63:293.66"),
                       effects=("lowpass", "1300", "tremolo", "6", "25"))
    events = [(sfx_note(r, horn, n, 0.24, 0.85, f"fail-{i}"), i * 0.25)
              for i, n in enumerate(["G4", "F#4", "F4"])]
    events.append((sfx_note(r, droop, 0.0, 0.75, 0.9, "fail-last"), 0.75))
    mixed = r.work / "fail-mix.wav"
    place(events, samples(1.5), mixed, r.work)
    verb = r.work / "fail-verb.wav"
    sox(mixed, *FLOAT, verb, "reverb", "25", "50", "50", "100", "0", "-8",
        "fade", "q", "0", f"{samples(1.5)}s", f"{samples(0.1)}s")
    finish(verb, out, -15.0)


def make_wheelchair(r: Renderer, out: Path) -> None:
    # 1.5 s: wheels rolling over paving (a rumble pulsing with the wheel's turn) and the light
    # rattle of the frame on each joint of the paving.
    loop = samples(1.5)
    rumble = r.work / "wheel-rumble.wav"
    periodic_noise("brownnoise", loop, ["lowpass", "300", "highpass", "40"], rumble, r.work)
    grit = r.work / "wheel-grit.wav"
    periodic_noise("whitenoise", loop, ["bandpass", "2500", "1.5q"], grit, r.work)
    tick = Instrument((("whitenoise", 0, 0.8), ("sine", 0, 0.3)), attack=0.0005, t60=0.03,
                      release=0.005, fixed=0.04, fixed_freq=("", "1800"),
                      effects=("bandpass", "3200", "2q"))
    # Uneven joints (in sixteenths of 1.5 s) make the rattle sound like a real path.
    rattle_at = [0, 3, 5, 8, 11, 13]
    rattle_vel = [1.0, 0.6, 0.8, 0.9, 0.55, 0.75]
    step = loop // 16
    clicks = Voice("tick", 1.0)
    clicks.hits("".join("x" if i in rattle_at else "." for i in range(16)))
    files = []
    hit = 0
    for note, ticks, _ in clicks.events:
        n = ticks * step
        if note is None:
            files.append(r.note({"tick": tick}, "tick", None, n, 1.0))
        else:
            files.append(r.note({"tick": tick}, "tick", 60, n, rattle_vel[hit]))
            hit += 1
    rattle = r.work / "wheel-rattle.wav"
    sox(*files, *FLOAT, rattle, "pad", "0", f"{loop - 16 * step}s")
    mixed = r.work / "wheel-mix.wav"
    mix([rumble, grit, rattle], mixed, [1.0, 0.06, 1.6])
    looped = r.work / "wheel-loop.wav"
    # The rumble swells four times per loop, once per turn of the wheel.
    wrap(mixed, loop, ["tremolo", num(4 / 1.5), "35", "highpass", "50"], looped, r.work)
    finish(looped, out, -19.0, loop=True)


def make_siren(r: Renderer, out: Path) -> None:
    # A two-tone siren, 960 Hz and 770 Hz for half a second each, twice. Each tone is a whole
    # number of cycles long, so the tones join on a zero crossing and the loop is seamless.
    half = samples(0.5)
    inst = Instrument((("sine", 1, 0.6), ("square", 1, 0.22), ("sine", 2, 0.12)),
                      attack=0.0, release=0.0)
    files = []
    for i, f in enumerate([960.0, 770.0, 960.0, 770.0]):
        path = r.work / f"siren-{i}.wav"
        render_note(inst, f, half, 1.0, path)
        files.append(path)
    raw = r.work / "siren-raw.wav"
    sox(*files, *FLOAT, raw)
    looped = r.work / "siren-loop.wav"
    wrap(raw, 4 * half, ["lowpass", "3000", "highpass", "300",
                         "reverb", "20", "50", "40", "100", "0", "-10"], looped, r.work)
    finish(looped, out, -17.0, loop=True)


def make_groan(r: Renderer, out: Path) -> None:
    # A tired "ohh": a buzzing voice source bending down in pitch, shaped by three vowel
    # formants (an "o"), with a little breath. No words and nothing gory.
    length = 1.0
    n = samples(length)
    src = r.work / "groan-src.wav"
    sox("-r", SR, "-c", 2, "-n", *FLOAT, src, "synth", f"{n}s", "sawtooth", "165-108",
        "sawtooth", "165.8-108.5", "remix", "1v0.5,2v0.5", "tremolo", "5.5", "18")
    formants = []
    for i, (f, width, g) in enumerate([(520, "90h", 1.0), (880, "120h", 0.55), (2500, "200h", 0.12)]):
        path = r.work / f"groan-f{i}.wav"
        sox(src, *FLOAT, path, "bandpass", str(f), width, "vol", num(g))
        formants.append(path)
    breath = r.work / "groan-breath.wav"
    sox("-r", SR, "-c", 1, "-n", *FLOAT, breath, "synth", f"{n}s", "pinknoise",
        "bandpass", "700", "300h", "vol", "0.04")
    mixed = r.work / "groan-mix.wav"
    mix([*formants, breath], mixed)
    shaped = r.work / "groan-shaped.wav"
    sox(mixed, *FLOAT, shaped, "lowpass", "3500",
        "fade", "q", f"{samples(0.15)}s", f"{n}s", f"{samples(0.4)}s")
    finish(shaped, out, -16.0)


def main(argv: list[str]) -> int:
    if len(argv) != 2:
        print("usage: compose.py WORK_DIR", file=sys.stderr)
        return 2
    work = Path(argv[1]).resolve()
    masters = work / "masters"
    r = Renderer(work / "build")
    print("music:")
    for track in (menu_track(), level_track(), about_track()):
        finish(r.track(track), masters / "Music" / f"{track.name}.wav", track.target_rms_db, loop=True)
    print("sound effects:")
    make_button(r, masters / "Sound" / "button.wav")
    make_success(r, masters / "Sound" / "success.wav")
    make_fail(r, masters / "Sound" / "fail.wav")
    make_wheelchair(r, masters / "Sound" / "wheelchair.wav")
    make_siren(r, masters / "Sound" / "siren.wav")
    make_groan(r, masters / "Sound" / "groan.wav")
    print("UI sounds:")
    make_click(r, masters / "UISounds" / "click.wav")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
