#!/usr/bin/env python3
"""Self-checks of use_recordings.py's care with what it is pointed at: only regular files, never
through a link, refused from their size and header before any of their sound is read, and their
names printed escaped. Run by `dotnet test`; needs python3 (and ffmpeg for the decoding check)."""

import os
import shutil
import struct
import subprocess
import sys
import tempfile
import unittest
from unittest import mock

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import use_recordings as U  # noqa: E402


def wav(seconds=0.5, rate=22050, channels=1, bits=16, data_bytes=None):
    """A WAV header (and its silence, unless data_bytes says what the header claims instead)."""
    align = channels * bits // 8
    n = int(seconds * rate) * align
    claimed = n if data_bytes is None else data_bytes
    head = b"RIFF" + struct.pack("<I", 36 + claimed) + b"WAVE"
    head += b"fmt " + struct.pack("<IHHIIHH", 16, 1, channels, rate, rate * align, align, bits)
    head += b"data" + struct.pack("<I", claimed)
    return head + (b"\0" * n if data_bytes is None else b"")


class WhatItIsPointedAt(unittest.TestCase):
    def setUp(self):
        self.dir = tempfile.mkdtemp()
        self.addCleanup(shutil.rmtree, self.dir)

    def path(self, name, data=None):
        p = os.path.join(self.dir, name)
        if data is not None:
            with open(p, "wb") as f:
                f.write(data)
        return p

    def test_only_a_sound_regular_file_reaches_the_decoder(self):
        good = self.path("good.wav", wav())
        os.symlink(good, self.path("link.wav"))
        os.symlink("/etc/shadow", self.path("shadow.wav"))
        os.mkfifo(self.path("fifo.wav"))
        os.mkdir(self.path("folder.wav"))
        sparse = self.path("sparse.wav", wav(data_bytes=2**31 - 64))
        with open(sparse, "r+b") as f:
            f.truncate(2**31)                       # 2 GB on paper, nothing on disk
        too_long = self.path("long.wav", wav(data_bytes=(U.MAX_SECONDS + 1) * 22050 * 2))
        with open(too_long, "r+b") as f:
            f.truncate(44 + (U.MAX_SECONDS + 1) * 22050 * 2)   # longer than any dialogue, smaller than the cap
        cases = {
            "link.wav": "symbolic link",
            "shadow.wav": "symbolic link",
            "fifo.wav": "not a regular file",
            "folder.wav": "not a regular file",
            "sparse.wav": "at most %d MB" % (U.MAX_BYTES // 2**20),
            "long.wav": "at most %d s" % U.MAX_SECONDS,
            "empty.wav": "empty file",
            "text.wav": "not a WAV file",
            "noise.flac": "not a FLAC file",
            "stereo5.wav": "not a mono or stereo recording",
            "nodata.wav": "without its sound",
        }
        self.path("empty.wav", b"")
        self.path("text.wav", b"RIFF\0\0\0\0TEXTnot a recording")
        self.path("noise.flac", os.urandom(200))
        self.path("stereo5.wav", wav(channels=5))
        self.path("nodata.wav", wav()[:36])
        with mock.patch.object(U.subprocess, "run") as run:
            for name, told in cases.items():
                with self.subTest(name):
                    bad = U.decode(self.path(name), self.path(name + ".out"))
                    self.assertIsNotNone(bad)
                    self.assertIn(told, bad)
            run.assert_not_called()
        self.assertIsNone(U.open_recording(good)[1])

    @unittest.skipUnless(shutil.which("ffmpeg"), "ffmpeg not installed")
    def test_a_checked_recording_is_decoded_from_the_file_that_was_checked(self):
        out = self.path("out.wav")
        self.assertIsNone(U.decode(self.path("good.wav", wav(seconds=1.0, rate=44100, channels=2)), out))
        with open(out, "rb") as f:
            head = f.read(44)
        self.assertEqual(struct.unpack_from("<HI", head, 22), (1, U.DECODE_RATE))   # mono at the book's rate

    def test_names_are_printed_escaped(self):
        names = ["P1_D1\x1b[2J.wav", "P1_D2.wav", "P1_D2.ogg", "bell\x07\n.wav"]
        for n in names:
            self.path(n, wav())
        os.close(os.open(os.path.join(os.fsencode(self.dir), b"P1_D3\xff.wav"), os.O_CREAT | os.O_WRONLY))
        found, problems, notes = U.find_recordings(self.dir, ["P1_D2"])
        lines = "\n".join(problems + notes)
        self.assertNotIn("\x1b", lines)
        self.assertNotIn("\x07", lines)
        self.assertIn("P1_D1\\x1b[2J.wav", lines)
        self.assertIn("bell\\x07\\x0a.wav", lines)
        self.assertIn("P1_D3\\xff.wav", lines)
        self.assertEqual(len(lines.splitlines()), len(problems + notes))


if __name__ == "__main__":
    unittest.main()
