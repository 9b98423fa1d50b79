#nullable enable
using Kalvora.Platform.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>The idle tip dialog: two buttons that forward to the opener and close it.</summary>
public class G1Dialog : Component
{
    public Action? OnClickAdsHandle;
    public Action? OnClickCloseHandle;

    public void OnClickADS()
    {
        OnClickAdsHandle?.Invoke();
        G1Frame.TakeTopOff();
    }

    public void OnClickClose()
    {
        OnClickCloseHandle?.Invoke();
        G1Frame.TakeTopOff();
    }
}
