/*
 * Selects which typed characters InputField accepts and whether its label masks them.
 */
namespace Orvel.Engine.UI;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,

    /// <summary>Shown as asterisks.</summary>
    Password,
}
