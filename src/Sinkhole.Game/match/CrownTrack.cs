using Sinkhole.Engine;

/// <summary>The crown marker over the leading hole (its following and sizing come with the trackers).</summary>
public class CrownTrack : Component
{
}
