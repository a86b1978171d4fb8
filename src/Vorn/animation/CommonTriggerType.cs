/*
 * Numbers the play triggers explicitly, so reordering the members leaves their values unchanged.
 */
namespace Vorn.Animation;

/// <summary>When a trigger group plays.</summary>
public enum CommonTriggerType
{
    OnEnable = 0,
    OnClick = 1,
    OnStart = 2,
    OnInitiativeCall = 100,
    CustomEvent1 = 101,
    CustomEvent2 = 102,
    ListEvent = 103,
    OnReverseCall = 104,
}
