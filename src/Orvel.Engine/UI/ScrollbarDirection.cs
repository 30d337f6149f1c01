/*
 * Names a scrollbar's axis and the end where its value is 0.
 */
namespace Orvel.Engine.UI;

public enum ScrollbarDirection
{
    BottomToTop,
    TopToBottom,
    LeftToRight,
    RightToLeft,
}
