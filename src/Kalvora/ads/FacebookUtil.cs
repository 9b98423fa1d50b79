/*
 * Asks the native helper for a share and leaves the caller's action with the shared receiver,
 * which runs it on success.
 */
namespace Assets.Scripts.Utils;

/// <summary>Sharing through the host application's "FacebookHelper".</summary>
public static class FacebookUtil
{
    public static void Share(Action finishCallback, Action cancelCallback)
    {
        AdsUtil.Native?.Call(AdsUtil.FACEBOOK, "share");
        var receiver = JavaInvokeCShape.GetInstance();
        receiver.OnShareHandle = finishCallback;
    }
}
