namespace Velmo.Common;

/// <summary>A control whose interactable switch also greys out (or restores) every graphic it is made of.</summary>
public interface IExtendedUI
{
    bool Interactable { get; set; }
}
