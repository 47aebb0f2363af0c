"""A thin ctypes binding to libespeak-ng: synthesize one text in memory and
collect its audio together with the synthesizer's word events."""

import array
import ctypes
import ctypes.util

AUDIO_OUTPUT_SYNCHRONOUS = 2
POS_CHARACTER = 1
ESPEAK_CHARS_UTF8 = 1
ESPEAK_PHONEMES = 0x100  # [[...]] in a text is phoneme input

EVENT_LIST_TERMINATED = 0
EVENT_WORD = 1

PARAM_RATE = 1
PARAM_VOLUME = 2
PARAM_PITCH = 3
PARAM_RANGE = 4
PARAM_WORDGAP = 7  # pause between words, in units of 10 ms at normal speed

EE_OK = 0


class _Event(ctypes.Structure):
    _fields_ = [
        ("type", ctypes.c_int),
        ("unique_identifier", ctypes.c_uint),
        ("text_position", ctypes.c_int),   # 1-based character position in the text
        ("length", ctypes.c_int),          # word length in characters
        ("audio_position", ctypes.c_int),  # milliseconds from the start of the audio
        ("sample", ctypes.c_int),
        ("user_data", ctypes.c_void_p),
        ("id", ctypes.c_byte * 8),
    ]


_CALLBACK = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.POINTER(ctypes.c_short), ctypes.c_int,
                             ctypes.POINTER(_Event))


class WordEvent:
    __slots__ = ("text_position", "length", "audio_ms")

    def __init__(self, text_position, length, audio_ms):
        self.text_position = text_position
        self.length = length
        self.audio_ms = audio_ms

    def __repr__(self):
        return "WordEvent(pos=%d, len=%d, ms=%d)" % (self.text_position, self.length, self.audio_ms)


class EspeakError(RuntimeError):
    pass


class Espeak:
    """One synthesizer per process (the library keeps global state)."""

    def __init__(self):
        name = "libespeak-ng.so.1"
        try:
            self.lib = ctypes.CDLL(name)
        except OSError:
            found = ctypes.util.find_library("espeak-ng")
            if not found:
                raise EspeakError("libespeak-ng not found (Debian: apt-get install libespeak-ng1 "
                                  "espeak-ng-data)")
            self.lib = ctypes.CDLL(found)
        lib = self.lib
        lib.espeak_Initialize.restype = ctypes.c_int
        lib.espeak_Initialize.argtypes = [ctypes.c_int, ctypes.c_int, ctypes.c_char_p, ctypes.c_int]
        lib.espeak_SetSynthCallback.argtypes = [_CALLBACK]
        lib.espeak_SetVoiceByName.argtypes = [ctypes.c_char_p]
        lib.espeak_SetVoiceByName.restype = ctypes.c_int
        lib.espeak_SetParameter.argtypes = [ctypes.c_int, ctypes.c_int, ctypes.c_int]
        lib.espeak_SetParameter.restype = ctypes.c_int
        lib.espeak_Synth.argtypes = [ctypes.c_void_p, ctypes.c_size_t, ctypes.c_uint, ctypes.c_int,
                                     ctypes.c_uint, ctypes.c_uint, ctypes.c_void_p, ctypes.c_void_p]
        lib.espeak_Synth.restype = ctypes.c_int
        lib.espeak_Synchronize.restype = ctypes.c_int
        self.sample_rate = lib.espeak_Initialize(AUDIO_OUTPUT_SYNCHRONOUS, 0, None, 0)
        if self.sample_rate <= 0:
            raise EspeakError("espeak_Initialize failed")
        self._pcm = array.array("h")
        self._events = []
        self._callback = _CALLBACK(self._on_synth)  # keep a reference: C holds the pointer
        lib.espeak_SetSynthCallback(self._callback)
        self._voice = None

    def _on_synth(self, wav, numsamples, events):
        if numsamples > 0 and wav:
            self._pcm.extend(wav[:numsamples])
        i = 0
        while events[i].type != EVENT_LIST_TERMINATED:
            ev = events[i]
            if ev.type == EVENT_WORD:
                self._events.append(WordEvent(ev.text_position, ev.length, ev.audio_position))
            i += 1
        return 0

    def set_voice(self, name, rate, pitch, pitch_range, word_gap=0, volume=100):
        if self._voice != name:
            if self.lib.espeak_SetVoiceByName(name.encode("utf-8")) != EE_OK:
                raise EspeakError("espeak-ng has no voice %r" % name)
            self._voice = name
        for param, value in ((PARAM_RATE, rate), (PARAM_PITCH, pitch), (PARAM_RANGE, pitch_range),
                             (PARAM_WORDGAP, word_gap), (PARAM_VOLUME, volume)):
            if self.lib.espeak_SetParameter(param, int(value), 0) != EE_OK:
                raise EspeakError("espeak_SetParameter(%d, %r) failed" % (param, value))

    def synth(self, text):
        """-> (samples as array('h'), list of WordEvent)."""
        self._pcm = array.array("h")
        self._events = []
        data = text.encode("utf-8") + b"\0"
        buf = ctypes.create_string_buffer(data, len(data))
        err = self.lib.espeak_Synth(buf, len(data), 0, POS_CHARACTER, 0, ESPEAK_CHARS_UTF8 | ESPEAK_PHONEMES,
                                    None, None)
        if err != EE_OK:
            raise EspeakError("espeak_Synth failed (%d) for %r" % (err, text))
        self.lib.espeak_Synchronize()
        return self._pcm, self._events
