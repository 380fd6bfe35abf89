using Heartstring.Engine;

/// <summary>Marks the child of a character where a partner stands for the kiss.</summary>
public sealed class CoupleMatePlace : Component
{
}
