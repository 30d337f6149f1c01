/*
 * Carries one integer; ClickEventTriggerListener passes its long-press repeat count, starting at
 * 1.
 */
namespace Orvel.Client.UI;

public delegate void EventIntDelegate(int val);
