/*
 * Carries no data; ClickEventTriggerListener raises it for double clicks and ended long presses.
 */
namespace Orvel.Client.UI;

public delegate void EventVoidDelegate();
