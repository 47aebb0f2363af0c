using SDL;
using static SDL.SDL3;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The default recording device through SDL's audio subsystem. Only that subsystem is started, and
/// only when a recording is first asked for (the window, input and sound playing stay the graphics
/// library's); it is shut down again when the microphone is disposed. SDL converts whatever the
/// device gives to mono 32-bit float samples at <see cref="Rate"/>.
/// </summary>
public sealed unsafe class SdlMicrophone : IMicrophone
{
    public const int Rate = 22050;

    SDL_AudioStream* stream;
    bool subsystem;

    public int SampleRate => Rate;
    public string? Description { get; private set; }

    public bool Start(out string? problem)
    {
        problem = null;
        Stop();
        try
        {
            if (!subsystem)
            {
                // the process keeps its own handling of Ctrl+C and termination
                SDL_SetHint("SDL_NO_SIGNAL_HANDLERS", "1");
                if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
                {
                    problem = "the sound system could not be started: " + SDL_GetError();
                    return false;
                }
                subsystem = true;
            }
            string? driver = SDL_GetCurrentAudioDriver();
            if (driver == null || driver == "dummy")
            {
                problem = "no sound system with a recording device";
                return false;
            }
            var wanted = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = Rate };
            stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &wanted, null, IntPtr.Zero);
            if (stream == null)
            {
                problem = $"no recording device could be opened ({driver}: {SDL_GetError()})";
                return false;
            }
            SDL_AudioSpec device;
            int frames;
            if (SDL_GetAudioDeviceFormat(SDL_GetAudioStreamDevice(stream), &device, &frames))
                Description = $"{driver}, {SDL_GetAudioFormatName(device.format)} {device.channels} ch {device.freq} Hz";
            else Description = driver;
            if (!SDL_ResumeAudioStreamDevice(stream))
            {
                problem = $"the recording device could not be started ({SDL_GetError()})";
                Stop();
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "the sound library for recording is missing: " + e.Message;
            return false;
        }
    }

    public int Read(Span<float> into)
    {
        if (stream == null || into.Length == 0) return 0;
        fixed (float* p = into)
        {
            int got = SDL_GetAudioStreamData(stream, (IntPtr)p, into.Length * sizeof(float));
            int n = got <= 0 ? 0 : got / sizeof(float);
            // a device that hands over garbage (a null sound card does) must not pass for sound
            for (int i = 0; i < n; i++)
                if (!float.IsFinite(into[i])) into[i] = 0;
                else if (into[i] > 1) into[i] = 1;
                else if (into[i] < -1) into[i] = -1;
            return n;
        }
    }

    public void Stop()
    {
        if (stream == null) return;
        SDL_DestroyAudioStream(stream);
        stream = null;
    }

    public void Dispose()
    {
        Stop();
        if (subsystem)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            subsystem = false;
        }
    }
}
