namespace Blueline.Platform; internal static class RaylibAudioDevice { public static IAudioDevice? TryCreate() => null; }
