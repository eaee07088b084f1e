/*
 * Declares the imports for opening, pausing, locking and closing an SDL audio device, with the
 * struct that describes its stream format. A caller starts the audio subsystem, passes a filled
 * SDL_AudioSpec to the open call, and uses the returned device id, 0 on failure, with the other
 * device calls.
 */
using System.Runtime.InteropServices;

namespace Quorlind.Engine.Hosting.Sdl;

/// <summary>The few SDL2 audio calls the sound device needs.</summary>
internal static unsafe partial class SdlAudioNative
{
    private const string Lib = "libSDL2-2.0.so.0";

    public const uint SDL_INIT_AUDIO = 0x00000010;
    public const ushort AUDIO_F32SYS = 0x8120;          // float32, little-endian hosts
    public const int SDL_AUDIO_STOPPED = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct SDL_AudioSpec
    {
        public int freq;
        public ushort format;
        public byte channels;
        public byte silence;
        public ushort samples;
        public ushort padding;
        public uint size;
        /// <summary>
        /// SDL calls this on its own audio thread with userdata, the buffer and its length in
        /// bytes, so no managed exception may escape from it.
        /// </summary>
        public delegate* unmanaged[Cdecl]<IntPtr, byte*, int, void> callback;
        public IntPtr userdata;
    }

    [LibraryImport(Lib)] public static partial int SDL_InitSubSystem(uint flags);
    [LibraryImport(Lib)] public static partial void SDL_QuitSubSystem(uint flags);
    [LibraryImport(Lib)] public static partial uint SDL_OpenAudioDevice(byte* device, int iscapture, SDL_AudioSpec* desired, SDL_AudioSpec* obtained, int allowedChanges);
    [LibraryImport(Lib)] public static partial void SDL_PauseAudioDevice(uint dev, int pauseOn);
    [LibraryImport(Lib)] public static partial void SDL_CloseAudioDevice(uint dev);
    [LibraryImport(Lib)] public static partial void SDL_LockAudioDevice(uint dev);
    [LibraryImport(Lib)] public static partial void SDL_UnlockAudioDevice(uint dev);
    [LibraryImport(Lib)] public static partial int SDL_GetAudioDeviceStatus(uint dev);
    [LibraryImport(Lib)] public static partial byte* SDL_GetCurrentAudioDriver();
    [LibraryImport(Lib)] public static partial byte* SDL_GetError();

    /// <summary>
    /// Copies the C string without freeing it, since SDL owns the driver name and the error text.
    /// </summary>
    public static string Text(byte* s) => s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
}
