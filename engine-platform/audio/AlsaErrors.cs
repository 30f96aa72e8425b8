using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tumbleroll.Engine;

/// <summary>
/// The Linux sound library's own error lines, counted instead of printed while a sound device
/// opens. ALSA writes each one straight to the error output; on a machine with no sound card
/// that is some thirty lines at every start, which the game sums up in one line of its log.
/// </summary>
public sealed unsafe class AlsaErrors : IDisposable
{
    private static int _count;
    private readonly bool _listening;

    private AlsaErrors(bool listening) => _listening = listening;

    /// <summary>Counts from now until disposed; counts nothing where there is no ALSA library.</summary>
    public static AlsaErrors Count()
    {
        Interlocked.Exchange(ref _count, 0);
        if (!OperatingSystem.IsLinux()) return new(false);
        try
        {
            return new(snd_lib_error_set_handler(&Counted) == 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new(false);
        }
    }

    /// <summary>The error lines the library reported since <see cref="Count"/>.</summary>
    public int Reported => Volatile.Read(ref _count);

    /// <summary>Gives the library its own printing back.</summary>
    public void Dispose()
    {
        if (_listening) snd_lib_error_set_handler(null);
    }

    // The handler's C form takes printf arguments after the format; they are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Counted(byte* file, int line, byte* function, int error, byte* format) => Interlocked.Increment(ref _count);

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
