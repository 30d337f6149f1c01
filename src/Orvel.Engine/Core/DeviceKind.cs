/*
 * Classifies the device for DeviceState, which starts as Desktop, not the zero value Unknown.
 */
namespace Orvel.Engine.Core;

public enum DeviceKind
{
    Unknown,
    Handheld,
    Desktop,
}
