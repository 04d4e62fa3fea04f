namespace Tavik.Application.UI
{
    /// <summary>A section title of the parameter editor; it opens a new section at the member it marks.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class GroupAttribute : Attribute
    {
        public readonly string name;

        public GroupAttribute(string name) => this.name = name;
    }

    /// <summary>A slider row of the parameter editor for a number.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class SliderAttribute : Attribute
    {
        public enum Display
        {
            None = 0,
            Percent = 1,
        }

        public readonly float minValue;
        public readonly float maxValue;

        /// <summary>Decimals shown; 0 when not given.</summary>
        public readonly int round;

        public readonly Display display;

        public SliderAttribute(float minValue, float maxValue, int round, Display display)
        {
            this.minValue = minValue;
            this.maxValue = maxValue;
            this.round = round;
            this.display = display;
        }

        public SliderAttribute(int minValue, int maxValue, int round, Display display)
            : this((float)minValue, (float)maxValue, round, display)
        {
        }

        public SliderAttribute(float minValue, float maxValue, Display display) : this(minValue, maxValue, 0, display)
        {
        }

        public SliderAttribute(int minValue, int maxValue, Display display) : this((float)minValue, (float)maxValue, 0, display)
        {
        }
    }

    /// <summary>An on/off row of the parameter editor.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class ToggleAttribute : Attribute
    {
    }

    /// <summary>A free-text row of the parameter editor.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class InputTextAttribute : Attribute
    {
    }

    /// <summary>A read-only text row of the parameter editor.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class LabelAttribute : Attribute
    {
    }

    /// <summary>An animation length in frames, shown with the speed slider of the member.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class FramesAttribute : Attribute
    {
        public readonly float Frames;

        public FramesAttribute(float frames) => Frames = frames;
    }

    /// <summary>A button row of the parameter editor that calls the marked operation.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class ButtonAttribute : Attribute
    {
    }
}
