/*
 * Names the states of an operation; None is the default.
 */
namespace ThirdParty.Packages;

public enum OperationState
{
    None,
    Running,
    Succeeded,
    Failed,
}
