using Quarn.Presentations;

namespace Quarn.Panels
{
    /// <summary>
    /// A presentation that accompanies some screens. Which screens is said by marker text resources in
    /// <see cref="dataFilesPath"/>, named after the panel's class, "-", the screen's name and "-null".
    /// </summary>
    public abstract class Panel : Presentation
    {
        public const string dataFilesPath = "Prefabs/UI/Panels/data";

        /// <summary>False; true: a panel that is already visible is not shown again when the next screen also wants it.</summary>
        public virtual bool IsKeepOnShowNeeded() => false;
    }
}
