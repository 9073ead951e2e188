-- What this resource release says about itself; a hot update replaces this file.
Release = {
    version = "1.0.0",
    subtitle = nil,
}

return Release
