/// <summary>What kind of timer is finished early; sent to the server by name.</summary>
public enum SkipTimeType { Default = 0, Order = 1 }
