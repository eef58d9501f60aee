namespace VuvIrer;

/// <summary>The ragdolls a level can hold; a ragdoll's id text is its value's name.</summary>
public enum RagdollId
{
    ragdoll = 0,
    green_ragdoll = 1,
    ragdoll_blue = 2,
    ragdoll_yellow = 3,
}
