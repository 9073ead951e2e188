// Does no work and exits at once with code 0.
return 0;
