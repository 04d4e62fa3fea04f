using Engine;

namespace ShowCase
{
    /// <summary>The pivot a gun turns about its vertical axis to point at its sight; the shown model hangs below it.</summary>
    public class GunRotate : Behaviour
    {
        /// <summary>The reference angle in degrees: the turn at the outer bound of the gun's range.</summary>
        public float rotateY = -7f;

        /// <summary>An offset added to the sight's distance from the road's middle before the angle is worked out.</summary>
        public float x;

        /// <summary>Sets the local Euler y angle (degrees), keeping the local Euler x and z.</summary>
        public virtual void SetRotationY(double rotation)
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, (float)rotation, e.Z);
        }
    }
}
