/*
 * Grades a decision line; the report marks counted failed loads Warning.
 */
namespace CorvaneStudio;

public enum AdDecisionKind
{
    Info,
    Success,
    Warning,
    Error,
}
