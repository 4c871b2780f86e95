/*
 * Gives platforms and kinds of network connection plain named values.
 */
namespace Pelorin.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}

public enum NetworkReachability
{
    /// <summary>
    /// Zero, so a field never set reads as unreachable.
    /// </summary>
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
