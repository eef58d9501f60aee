namespace VuvIrer;

/// <summary>The ragdoll ids; a ragdoll's id text is the name of its value, and "ragdoll" is the main and default one.</summary>
public enum RagdollId
{
    ragdoll = 0,
    green_ragdoll = 1,
    ragdoll_blue = 2,
    ragdoll_yellow = 3,
}
