using System.Runtime.InteropServices;

namespace Rollway.Desktop.Hosting;

/// <summary>
/// Asks the X server named by DISPLAY whether it takes connections, before the graphics library tries: that
/// library crashes outright when the display is named but not there.
/// </summary>
internal static partial class X11Display
{
    public static bool CanOpen()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                return false;
            }
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
